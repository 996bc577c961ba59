using Keel.Tweening;

namespace Keel.UI;

/// <summary>
/// A named animation for <see cref="ClipPlayer"/>: tracks that key properties over time and events
/// that call named methods at given times. Plain fields so content can describe clips in JSON.
/// </summary>
[Serializable]
public sealed class Clip
{
    public string Name = "";

    /// <summary>Seconds; 0 or less means the latest key or event time.</summary>
    public float Length;

    /// <summary>Play again from the start at the end; otherwise stop on the last frame.</summary>
    public bool Loop;

    public List<ClipTrack> Tracks = new();
    public List<ClipEvent> Events = new();

    /// <summary>The length in use: <see cref="Length"/>, or the last key or event.</summary>
    public float Duration
    {
        get
        {
            if (Length > 0 && float.IsFinite(Length)) return Length;
            float end = 0f;
            foreach (var t in Tracks)
                if (t.Curve != null) end = MathF.Max(end, t.Curve.EndTime);
            foreach (var e in Events) end = MathF.Max(end, e.Time);
            return end;
        }
    }
}
