using Keel.Platform;
using Keel.Scenes;
using Keel.UI;

/// <summary>Plays one clip on its object's clip player, automatically when it starts or on <see cref="Play"/>.</summary>
public class PlayAnimationClip : Component
{
    /// <summary>How the clip ends: as authored on the clip, once (holding the last frame), or looping.</summary>
    public enum WrapMode
    {
        Default,
        Once,
        Loop,
    }

    public Clip? clip;
    public WrapMode wrapMode;
    public bool automatically = true;

    private ClipPlayer? _animation;

    protected override void OnStarted()
    {
        if (clip != null && wrapMode != WrapMode.Default) clip.Loop = wrapMode == WrapMode.Loop;
        _animation = GetComponent<ClipPlayer>() ?? GameObject.AddComponent<ClipPlayer>();
        _animation.PlayAutomatically = automatically;
        if (automatically) Play();
    }

    /// <summary>Adds the clip to the player as its default clip when it does not hold one of that name yet, then plays the default clip.</summary>
    public void Play()
    {
        _animation ??= GetComponent<ClipPlayer>() ?? GameObject.AddComponent<ClipPlayer>();
        if (clip == null)
        {
            Log.Warning($"{this}: no clip to play.");
            return;
        }
        if (_animation.GetClip(clip.Name) == null)
        {
            _animation.DefaultClip = clip.Name;
            _animation.Clips.Add(clip);
        }
        _animation.Play(string.IsNullOrEmpty(_animation.DefaultClip) ? clip.Name : _animation.DefaultClip);
    }
}
