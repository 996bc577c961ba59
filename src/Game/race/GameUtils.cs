using System.Diagnostics.CodeAnalysis;
using Keel.Platform;
using Keel.Splines;

/// <summary>Joining splines and track segments, and the suffix of a race place.</summary>
public static class GameUtils
{
    /// <summary>Suffix texts by 0-based race place, filled on first request.</summary>
    public static readonly Dictionary<int, string> positions = new();

    /// <summary>The English ordinal suffix of a 0-based race place: "ST", "ND", "RD", otherwise "TH".</summary>
    public static string PositionShort(int position)
    {
        if (positions.TryGetValue(position, out var cached)) return cached;
        string suffix = position switch
        {
            0 => "ST",
            1 => "ND",
            2 => "RD",
            _ => "TH",
        };
        positions[position] = suffix;
        return suffix;
    }

    /// <summary>Joins the end of each spline to the start of the next, in order.</summary>
    public static void ConnectSplines(SplineConnectionType connectionType, Spline?[] splines)
    {
        for (int i = 1; i < splines.Length; i++)
            ConnectPair(connectionType, splines[i - 1], splines[i]);
    }

    /// <summary>
    /// Places each segment where the previous one ends, turned like the previous spline's end, and joins the
    /// two splines there. A segment without splines cannot be joined: it is skipped with a warning and the
    /// next segment continues from the last spline before it.
    /// </summary>
    public static void ConnectTracks(SplineConnectionType connectionType, TrackSegment?[] segments)
    {
        Spline? previousEnd = null;
        for (int i = 0; i < segments.Length; i++)
        {
            var segment = segments[i];
            if (!TryGetEnds(segment, out var first, out var last))
            {
                Log.Warning($"Track segment {i} ('{NameOf(segment)}') has no splines; it is left out of the track joins.");
                continue;
            }
            if (previousEnd != null)
            {
                segment.Transform.SetPositionAndRotation(previousEnd.EvaluatePosition(1f), previousEnd.EvaluateOrientation(1f));
                ConnectPair(connectionType, previousEnd, first);
            }
            previousEnd = last;
        }
    }

    private static bool TryGetEnds([NotNullWhen(true)] TrackSegment? segment, [NotNullWhen(true)] out Spline? first, [NotNullWhen(true)] out Spline? last)
    {
        first = null;
        last = null;
        if (segment is not { IsDestroyed: false, splines.Length: > 0 }) return false;
        if (segment.splines[0] is not { IsDestroyed: false } f || segment.splines[^1] is not { IsDestroyed: false } l) return false;
        first = f;
        last = l;
        return true;
    }

    private static void ConnectPair(SplineConnectionType type, Spline? a, Spline? b)
    {
        if (a is not { IsDestroyed: false, ControlPointCount: > 0 } || b is not { IsDestroyed: false, ControlPointCount: > 0 })
        {
            Log.Warning($"Cannot join '{NameOf(a)}' to '{NameOf(b)}': both need a live spline with control points.");
            return;
        }
        int end = a.LastIndex;
        SplineConnections.RemoveFromConnections(a, end);
        SplineConnections.RemoveFromConnections(b, 0);

        if (type.HasFlag(SplineConnectionType.TransformPosition))
            b.Transform.Position = a.GetControlPointWorldPosition(end);
        if (type.HasFlag(SplineConnectionType.TransformRotation))
            b.Transform.Rotation = a.GetControlPointOrientation(end);

        var connection = SplineConnections.Connect((a, end), (b, 0));
        connection?.SetSynchronization(
            type.HasFlag(SplineConnectionType.SyncPosition),
            type.HasFlag(SplineConnectionType.SyncRotation));

        if (type.HasFlag(SplineConnectionType.FollowUpFirst)) a.SetFollowUp(end, b, 0, autoHeading: true);
        if (type.HasFlag(SplineConnectionType.FollowUpLast)) b.SetFollowUp(0, a, end, autoHeading: true);
    }

    private static string NameOf(Keel.Scenes.Component? component) => component is { IsDestroyed: false } ? component.Name : "missing";
}
