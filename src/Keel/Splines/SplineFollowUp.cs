namespace Keel.Splines;

/// <summary>
/// Where a mover continues when it leaves a spline through a control point: control point
/// <see cref="Index"/> of <see cref="Spline"/>. With <see cref="AutoHeading"/> it keeps its direction of
/// travel there (it may run the follow-up spline backwards); without, it always runs the follow-up forwards.
/// </summary>
public readonly record struct SplineFollowUp(Spline? Spline, int Index, bool AutoHeading)
{
    public static readonly SplineFollowUp None = default;

    /// <summary>True when the target spline is alive and the index names one of its control points.</summary>
    public bool IsValid => Spline != null && !Spline.IsDestroyed && Index >= 0 && Index < Spline.ControlPointCount;
}
