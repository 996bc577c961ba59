using Keel.Platform;
using Keel.Scenes;

namespace Keel.UI;

/// <summary>
/// A clip's tracks and events bound to the objects under one root: setters for the tracks and calls
/// for the events, found once, so sampling and firing never look anything up again. Shared by the
/// players of clips (<see cref="ClipPlayer"/> and the animator's states).
/// </summary>
internal sealed class ClipBinding
{
    private ClipBinding(Clip clip)
    {
        Tracks = new Action<float>?[clip.Tracks.Count];
        Events = new Action?[clip.Events.Count];
    }

    public Action<float>?[] Tracks { get; }
    public Action?[] Events { get; }

    /// <summary>Still fits the clip: tracks or events were not added or removed since binding.</summary>
    public bool Fits(Clip clip) => Tracks.Length == clip.Tracks.Count && Events.Length == clip.Events.Count;

    /// <summary>Binds every track and event; <paramref name="hasListener"/> says which event names are handled elsewhere.</summary>
    public static ClipBinding Bind(GameObject root, Clip clip, object owner, Func<string, bool>? hasListener = null)
    {
        var binding = new ClipBinding(clip);
        for (int i = 0; i < clip.Tracks.Count; i++)
        {
            var track = clip.Tracks[i];
            if (track == null) continue;
            binding.Tracks[i] = ClipBinder.BindTrack(root, track, out var problem);
            if (problem != null) Log.Warning($"{owner}: clip '{clip.Name}' track {i} skipped: {problem}.");
        }
        for (int i = 0; i < clip.Events.Count; i++)
        {
            var e = clip.Events[i];
            if (e == null || string.IsNullOrEmpty(e.Function)) continue;
            binding.Events[i] = ClipBinder.BindEvent(root, e);
            if (binding.Events[i] == null && (hasListener == null || !hasListener(e.Function)))
                Log.Warning($"{owner}: clip '{clip.Name}' event '{e.Function}' has no method on the object; add a listener for it.");
        }
        return binding;
    }

    /// <summary>Applies every track of <paramref name="clip"/> at <paramref name="time"/> seconds; a failing setter is logged and the rest go on.</summary>
    public void Sample(Clip clip, float time, object owner)
    {
        var tracks = clip.Tracks;
        for (int i = 0; i < tracks.Count && i < Tracks.Length; i++)
        {
            var set = Tracks[i];
            if (set == null || tracks[i].Curve == null) continue;
            try { set(tracks[i].Curve.Evaluate(time)); }
            catch (Exception e) { Log.Exception(e, $"{owner} track {tracks[i].Property}"); }
        }
    }
}
