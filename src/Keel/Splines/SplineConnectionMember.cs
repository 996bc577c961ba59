using System.Numerics;

namespace Keel.Splines;

/// <summary>
/// One control point's place in a <see cref="SplineConnection"/>, with its synchronisation flags:
/// when another member's point moves, this point takes its world position
/// (<see cref="SynchronizePosition"/>) and its world up and heading (<see cref="SynchronizeRotation"/>).
/// </summary>
public sealed class SplineConnectionMember
{
    internal SplineConnectionMember(SplineConnection connection, Spline spline, SplineControlPoint point)
    {
        Connection = connection;
        Spline = spline;
        Point = point;
    }

    public SplineConnection Connection { get; }
    public Spline Spline { get; }
    public SplineControlPoint Point { get; }

    /// <summary>Current index of the point on its spline (indices shift when points are inserted before it).</summary>
    public int Index => Spline.IndexOf(Point);

    public bool SynchronizePosition { get; set; }
    public bool SynchronizeRotation { get; set; }

    // The pose last seen or written, so a member moves only when its own pose really changed.
    internal Vector3 LastPosition;
    internal Vector3 LastUp;
    internal Vector3 LastHeading;

    internal void Record(Vector3 position, Vector3 up, Vector3 heading)
    {
        LastPosition = position;
        LastUp = up;
        LastHeading = heading;
    }

    public override string ToString() => $"{Spline.GameObject.Name}[{Index}]";
}
