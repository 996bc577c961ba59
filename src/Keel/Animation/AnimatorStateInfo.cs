namespace Keel.Animation;

/// <summary>The current state of an animator as a behaviour or a caller sees it.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState state, float time, float length)
    {
        State = state;
        Time = time;
        Length = length;
    }

    /// <summary>Null when the animator has no state (no controller, or one without states).</summary>
    public AnimatorState? State { get; }
    public string Name => State?.Name ?? "";

    /// <summary>Seconds since the state was entered (scaled by the speeds).</summary>
    public float Time { get; }

    /// <summary>Seconds of one pass of the state's clip; 0 without a clip.</summary>
    public float Length { get; }

    /// <summary>Passes of the clip played since entry (1.5 = once and a half); a state without a clip counts as one second long.</summary>
    public float NormalizedTime => Time / (Length > 0f ? Length : 1f);

    public bool IsName(string name) => State != null && string.Equals(State.Name, name, StringComparison.Ordinal);
}
