using Keel.Audio;
using Keel.Scenes;
using OrbiscaAudio;

/// <summary>
/// Plays a sound of the library by id, in 2D or at a place, through its own source or a pooled one; its own
/// source follows the global sound volume while the player is enabled.
/// </summary>
public class SFXPlayer : Component
{
    public bool autoplay;
    public bool threeD;
    /// <summary>The id in the sound library.</summary>
    public string soundEffect = "";
    /// <summary>The player's own source; a pooled one when unset.</summary>
    public AudioSource? source;

    private Action<float>? _followVolume;

    protected override void OnStarted()
    {
        if (!autoplay) return;
        if (threeD) Play3D();
        else Play();
    }

    protected override void OnEnabled()
    {
        _followVolume ??= FollowVolume;
        AudioManager.onSoundsVolumeChange += _followVolume;
        FollowVolume(AudioManager.Instance?.SoundVolume ?? 1f);
    }

    protected override void OnDisabled()
    {
        if (_followVolume != null) AudioManager.onSoundsVolumeChange -= _followVolume;
    }

    public void Play() => Effect?.Play(1f, source);

    public void Play3D() => Play3D(Transform);

    public void Play3D(Transform at) => Effect?.Play3D(at.Position, 1f, source);

    private SoundEffect? Effect => The.Sounds?.Sfx(soundEffect);

    private void FollowVolume(float volume)
    {
        if (source != null && !source.IsDestroyed && Effect is { } effect) source.Volume = effect.volume * volume;
    }
}
