using System.Numerics;
using Keel.Audio;
using Keel.Content;
using Keel.Platform;
using Keel.Scenes;
using Keel.Timing;
using OrbiscaAudio;

/// <summary>
/// A named sound: a set of clips and how to play them (which clip, how loud, at what pitch, how often and how
/// many at once). Its run-time fields live on the shared asset, so the retrigger delay and the sequence are
/// one per effect for every caller.
/// </summary>
public class SoundEffect : Asset, IContentLoaded
{
    public const float MinPitch = -3f;
    public const float MaxPitch = 3f;

    /// <summary>Clip choice rule.</summary>
    public enum Mode
    {
        Random = 0,
        RandomNonLast = 1,
        SequentialAutoReset = 2,
    }

    /// <summary>What happens when <see cref="maxConcurrentSounds"/> instances already play.</summary>
    public enum ConcurrentLimit
    {
        None = 0,
        DontPlay = 1,
        RestartOldest = 2,
    }

    /// <summary>Variant a caller may use for a weak hit.</summary>
    public SoundEffect? low;

    /// <summary>Variant a caller may use for a strong hit.</summary>
    public SoundEffect? high;

    public bool looping;
    /// <summary>Plays at volume 0 in 2D and not at all in 3D.</summary>
    public bool disabledMuted;
    public AudioMixerGroup? mixerAttach;
    public float volume = 1f;
    /// <summary>Minimum real time between two plays, seconds.</summary>
    public float minDelay;
    public ConcurrentLimit concurrentLimit = ConcurrentLimit.None;
    /// <summary>Instance limit; 0 means unlimited.</summary>
    public int maxConcurrentSounds = 1;
    /// <summary>Silence after which the sequential mode starts again at the first clip, seconds.</summary>
    public float sequentialResetTime = 1f;
    public Mode mode = Mode.Random;
    public AudioClip?[] clips = [];
    public bool pitchRange;
    public float pitch = 1f;
    public Vector2 pitchSlider = new(1f, 1f);
    public bool playDelayed;
    public Vector2 playDelayedSlider = new(1f, 1f);
    public int priority = AudioSource.DefaultPriority;
    public SoundSettings3D? soundSettings3D;

    [NonSerialized] public int lastIndex = -1;
    [NonSerialized] public float nextResetTime;
    [NonSerialized] public float lastPlayTime;

    // The retrigger delay counts from a play that happened: a fresh clock starts at 0, and an effect whose first
    // play falls inside its first minDelay seconds must still sound.
    private bool _playedSinceReset;

    /// <summary>Clip choices, pitches and delays; a stream of its own so that sounds never shift the race's draws.</summary>
    internal static readonly GameRandom Random = new(0x5F3E);

    /// <summary>Real time, unaffected by the game's time scale.</summary>
    private static float Now => (float)Time.UnscaledTime;

    public void OnContentLoaded(ContentReadContext context)
    {
        // A clip that could not be had was logged when read; it is left out rather than played as silence.
        if (Array.IndexOf(clips, null) >= 0) clips = Array.FindAll(clips, static c => c != null);
        ResetRuntimeState();
    }

    /// <summary>Back to a never-played effect: the sequence from its first clip, no retrigger delay pending.</summary>
    public void ResetRuntimeState()
    {
        lastIndex = -1;
        nextResetTime = 0f;
        lastPlayTime = 0f;
        _playedSinceReset = false;
    }

    /// <summary>Plays the effect in 2D; returns the source used, or none when the play was refused.</summary>
    public virtual AudioSource? Play(float volumeMultiplier = 1f, AudioSource? audioSource = null) =>
        Play(ChooseIndex(), disabledMuted ? 0f : volumeMultiplier, audioSource);

    /// <summary>Plays clip <paramref name="index"/> in 2D (through <paramref name="audioSource"/>, else a pooled source).</summary>
    public AudioSource? Play(int index, float volumeMultiplier, AudioSource? audioSource)
    {
        if (clips.Length == 0)
        {
            Log.Warning("Trying to play sound effect " + AssetName + ", but no clips are assigned");
            return null;
        }
        if (IsInsideMinDelay()) return null;
        MarkPlayed();
        var manager = AudioManager.Instance;
        if (concurrentLimit == ConcurrentLimit.DontPlay && manager != null && !manager.IsBelowConcurrentLimit(this)) return null;
        index = Math.Clamp(index, 0, clips.Length - 1);
        lastIndex = index;
        var source = audioSource ?? manager?.GetFreeAudioSource(this);
        if (source == null) return null;

        source.Priority = priority;
        source.Transform.LocalPosition = Vector3.Zero;
        source.Clip = clips[index];
        source.Loop = looping;
        source.Volume = volume * SoundVolume * volumeMultiplier;
        source.OutputGroup = mixerAttach;
        source.Pitch = ChoosePitch();
        Start(source);
        return source;
    }

    /// <summary>
    /// Plays the effect in 3D at <paramref name="position"/>; returns the source it played on, or none when the
    /// play was refused (a pooled source is handed out even then).
    /// </summary>
    public virtual AudioSource? Play3D(Vector3 position, float volumeMultiplier = 1f, AudioSource? audioSource = null)
    {
        var source = audioSource ?? AudioManager.Instance?.GetFreeAudioSource3D(this);
        if (source == null) return null;
        if (disabledMuted)
        {
            source.Volume = 0f;
            return null;
        }
        if (clips.Length == 0)
        {
            Log.Info("Trying to play sound effect " + AssetName + ", but no clips are assigned");
            return null;
        }
        if (IsInsideMinDelay()) return null;
        if (concurrentLimit == ConcurrentLimit.DontPlay && AudioManager.Instance is { } manager && !manager.IsBelowConcurrentLimit(this)) return null;
        MarkPlayed();
        int index = Math.Clamp(ChooseIndex(), 0, clips.Length - 1);
        lastIndex = index;

        source.OutputGroup = mixerAttach;
        source.Priority = priority;
        source.Transform.Position = position;
        source.Loop = looping;
        source.Clip = clips[index];
        source.Volume = volume * SoundVolume * volumeMultiplier;
        source.Pitch = ChoosePitch();
        ApplySpatialSettings(source);
        Start(source);
        return source;
    }

    /// <summary>Stops every pooled source currently playing this effect.</summary>
    public void StopAll() => AudioManager.Instance?.StopAllSourcesOfEffect(this);

    /// <summary>The clip index by <see cref="mode"/>; the sequential mode also moves its reset time on.</summary>
    public int ChooseIndex()
    {
        int count = clips.Length;
        int index = Random.Range(0, Math.Max(1, count));
        switch (mode)
        {
            case Mode.RandomNonLast:
                while (count > 1 && index == lastIndex) index = Random.Range(0, count);
                break;
            case Mode.SequentialAutoReset:
                float now = Now;
                if (now >= nextResetTime)
                {
                    lastIndex = -1;
                    index = 0;
                }
                else index = lastIndex + 1;
                nextResetTime = now + sequentialResetTime;
                index = Math.Min(index, Math.Max(0, count - 1));
                break;
        }
        return index;
    }

    /// <summary>A random pitch from <see cref="pitchSlider"/> with <see cref="pitchRange"/>, else <see cref="pitch"/> clamped to −3 … 3.</summary>
    public float ChoosePitch() => pitchRange ? Random.Range(pitchSlider.X, pitchSlider.Y) : Math.Clamp(pitch, MinPitch, MaxPitch);

    private static float SoundVolume => AudioManager.Instance?.SoundVolume ?? 1f;

    private bool IsInsideMinDelay() => _playedSinceReset && Now < lastPlayTime + minDelay;

    private void MarkPlayed()
    {
        lastPlayTime = Now;
        _playedSinceReset = true;
    }

    private void Start(AudioSource source)
    {
        if (playDelayed) source.PlayDelayed(Random.Range(playDelayedSlider.X, playDelayedSlider.Y));
        else source.Play();
    }

    private void ApplySpatialSettings(AudioSource source)
    {
        var s = soundSettings3D;
        if (s == null)
        {
            source.DopplerLevel = 1f;
            source.RolloffMode = AudioRolloffMode.Linear;
            source.Spread = 180f;
            source.SpatialBlend = 1f;
            source.MinDistance = 1f;
            source.MaxDistance = 500f;
            return;
        }
        source.DopplerLevel = s.dopplerLevel;
        source.RolloffMode = s.rolloffMode;
        source.Spread = s.spread;
        source.SpatialBlend = s.blend;
        source.MinDistance = s.minDistance;
        source.MaxDistance = s.maxDistance;
        if (s.useCustomVolumeCurves)
        {
            source.RolloffMode = AudioRolloffMode.Custom;
            source.CustomRolloffCurve = s.VolumeRolloff;
        }
    }
}
