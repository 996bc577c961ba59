namespace Keel.Cameras;

/// <summary>
/// A running blend between two virtual cameras. The outgoing side is either a camera, which keeps
/// moving while the blend runs, or a frozen snapshot (when a blend interrupts another blend, or the
/// outgoing camera is gone).
/// </summary>
public sealed class CameraBlendState
{
    private const float EndMargin = 1e-5f;

    private CameraState _fromSnapshot;

    internal CameraBlendState(VirtualCamera? from, in CameraState fromSnapshot, VirtualCamera to, CameraBlend blend)
    {
        From = from;
        _fromSnapshot = fromSnapshot;
        To = to;
        Blend = blend;
    }

    /// <summary>The outgoing camera; null when blending from a snapshot.</summary>
    public VirtualCamera? From { get; }

    public VirtualCamera To { get; }
    public CameraBlend Blend { get; }
    public float Duration => Blend.Duration;
    public float Elapsed { get; private set; }

    /// <summary>Time progress 0..1; within a microsecond-scale margin of the end counts as the end, so frame times that add up to the duration finish it.</summary>
    public float Progress => Duration > 0f && Elapsed < Duration - EndMargin ? Math.Clamp(Elapsed / Duration, 0f, 1f) : 1f;

    /// <summary>Weight of the incoming camera after the blend's easing.</summary>
    public float Weight => Blend.Weight(Progress);

    public bool IsComplete => Progress >= 1f;

    /// <summary>The outgoing view: the live camera's latest state, else the snapshot.</summary>
    public CameraState FromState => From != null && !From.IsDestroyed ? From.State : _fromSnapshot;

    public CameraState Evaluate() => CameraState.Lerp(FromState, To.State, Weight);

    internal void Advance(float deltaTime)
    {
        if (deltaTime > 0f) Elapsed += deltaTime;
    }

    public override string ToString() => $"{From?.Name ?? "snapshot"} -> {To.Name} ({Blend}, {Progress:P0})";
}
