using Keel.Platform;
using Keel.Scenes;
using Keel.UI;

/// <summary>Plays a random clip of its list each time it is enabled (or on <see cref="PlayRandomClip"/>).</summary>
public class PlayRandomAnimFromList : Component
{
    public List<Clip> animations = new();
    public bool playWhenEnabled = true;

    private ClipPlayer? _animation;

    protected override void OnCreated()
    {
        _animation = GetComponent<ClipPlayer>() ?? GameObject.AddComponent<ClipPlayer>();
        _animation.PlayAutomatically = false;
        foreach (var clip in animations)
            if (clip != null && _animation.GetClip(clip.Name) == null) _animation.Clips.Add(clip);
    }

    protected override void OnEnabled()
    {
        if (playWhenEnabled) PlayRandomClip();
    }

    /// <summary>Makes a uniformly chosen clip of the list the default clip and plays it; an empty list plays nothing.</summary>
    public void PlayRandomClip()
    {
        if (_animation == null || animations.Count == 0) return;
        var clip = animations[GameRandom.Shared.Range(0, animations.Count)];
        if (clip == null) return;
        _animation.DefaultClip = clip.Name;
        _animation.Play(clip.Name);
    }
}
