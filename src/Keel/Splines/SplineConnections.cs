using Keel.Platform;

namespace Keel.Splines;

/// <summary>
/// Creating and undoing connections between control points. Connections live on the control points
/// themselves (no global registry), so they vanish with the splines of an unloaded scene.
/// </summary>
public static class SplineConnections
{
    /// <summary>
    /// Connects the given control points, in order. A point already in another connection leaves it
    /// first. Invalid or repeated entries are skipped with a warning; with fewer than two distinct
    /// points nothing is connected and the result is null. Synchronisation flags start off.
    /// </summary>
    public static SplineConnection? Connect(params (Spline spline, int index)[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        var chosen = new List<(Spline spline, SplineControlPoint point)>(points.Length);
        foreach (var (spline, index) in points)
        {
            if (spline == null || spline.IsDestroyed)
            {
                Log.Warning("Spline connection: a missing or destroyed spline was skipped.");
                continue;
            }
            if ((uint)index >= (uint)spline.ControlPointCount)
            {
                Log.Warning($"Spline connection: '{spline.GameObject.Name}' has no control point {index}; skipped.");
                continue;
            }
            var point = spline.GetControlPoint(index);
            if (!Contains(chosen, point)) chosen.Add((spline, point));
        }
        if (chosen.Count < 2)
        {
            Log.Warning("Spline connection needs at least two distinct control points; nothing connected.");
            return null;
        }

        var connection = new SplineConnection();
        foreach (var (spline, point) in chosen)
        {
            var old = point.Member;
            old?.Connection.Remove(old);
            connection.Add(new SplineConnectionMember(connection, spline, point));
        }
        return connection;
    }

    private static bool Contains(List<(Spline spline, SplineControlPoint point)> chosen, SplineControlPoint point)
    {
        foreach (var c in chosen)
            if (ReferenceEquals(c.point, point)) return true;
        return false;
    }

    /// <summary>Takes a control point out of whatever connection holds it; a connection left with fewer than two points dissolves.</summary>
    public static void RemoveFromConnections(Spline spline, int index)
    {
        ArgumentNullException.ThrowIfNull(spline);
        if ((uint)index >= (uint)spline.ControlPointCount) return;
        var member = spline.GetControlPoint(index).Member;
        member?.Connection.Remove(member);
    }

    public static SplineConnection? GetConnection(Spline spline, int index)
    {
        ArgumentNullException.ThrowIfNull(spline);
        return (uint)index < (uint)spline.ControlPointCount ? spline.GetControlPoint(index).Connection : null;
    }

    /// <summary>The membership (with its flags) of a control point, or null when it is not connected.</summary>
    public static SplineConnectionMember? GetMember(Spline spline, int index)
    {
        ArgumentNullException.ThrowIfNull(spline);
        return (uint)index < (uint)spline.ControlPointCount ? spline.GetControlPoint(index).Member : null;
    }
}
