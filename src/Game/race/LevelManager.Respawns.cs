using Keel.Platform;
using Keel.Splines;

/// <summary>The track's respawn points, sorted by track distance, and the point for a knocked-out boat.</summary>
public partial class LevelManager
{
    private readonly List<RespawnPoint> _respawns = new();
    private readonly List<RespawnPoint> _foundRespawns = new();

    public IReadOnlyList<RespawnPoint> Respawns => _respawns;

    /// <summary>Collects the active respawn points under every spline of the track and sorts them by track distance.</summary>
    public void CollectRespawnPoints()
    {
        _respawns.Clear();
        float sum = 0f;
        foreach (var segment in _segments)
        {
            if (segment is not { IsDestroyed: false, splines: not null }) continue;
            foreach (var spline in segment.splines)
            {
                if (spline is not { IsDestroyed: false }) continue;
                CollectUnder(spline, sum);
                sum += spline.Length;
            }
        }
        SortByTotalDistance(_respawns);
    }

    /// <summary>
    /// The last respawn point behind a track distance; the first point for a boat before it or on it.
    /// Null, with a warning, when the track has none: the caller keeps the boat where its own spline puts it.
    /// </summary>
    public RespawnPoint? GetRespawnPoint(float distance)
    {
        if (_respawns.Count == 0)
        {
            Log.Warning("The track has no respawn points.");
            return null;
        }
        var candidate = _respawns[0];
        for (int i = 0; i < _respawns.Count; i++)
        {
            if (_respawns[i].totalDistance >= distance) break;
            candidate = _respawns[i];
        }
        return candidate;
    }

    private void CollectUnder(Spline spline, float splineStart)
    {
        _foundRespawns.Clear();
        spline.GetComponentsInChildren(includeInactive: false, _foundRespawns);
        foreach (var point in _foundRespawns)
        {
            point.FindSpline();
            var own = point.spline is { IsDestroyed: false } s ? s : spline;
            point.totalDistance = splineStart + NearestDistance(own, point.Transform.Position);
            _respawns.Add(point);
        }
        _foundRespawns.Clear();
    }

    private static float NearestDistance(Spline spline, System.Numerics.Vector3 worldPosition)
    {
        float t = spline.GetNearestParameter(worldPosition);
        return Math.Clamp(spline.ToDistance(t), 0f, spline.Length);
    }

    private static void SortByTotalDistance(List<RespawnPoint> points)
    {
        for (int i = 1; i < points.Count; i++)
        {
            var point = points[i];
            int j = i - 1;
            while (j >= 0 && points[j].totalDistance > point.totalDistance)
            {
                points[j + 1] = points[j];
                j--;
            }
            points[j + 1] = point;
        }
    }
}
