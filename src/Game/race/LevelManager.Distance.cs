using System.Numerics;
using Keel.Platform;
using Keel.Splines;

/// <summary>
/// Track distance (metres from the start of the first spline, along the chain) and the race order.
/// The conversions walk the spline list on every call; only the track length is cached.
/// </summary>
public partial class LevelManager
{
    private readonly List<Spline> _splines = new();
    private readonly List<Driver> _drivers = new();
    private float _distance = -1f;

    /// <summary>Every spline of the built track in driving order.</summary>
    public IReadOnlyList<Spline> Splines => _splines;

    /// <summary>The racers, leader first, as of the last ordering.</summary>
    public IReadOnlyList<Driver> Drivers => _drivers;

    /// <summary>Lists the splines of every segment, in order: the first step of the level set-up.</summary>
    public void SetSplinesFromSegments()
    {
        _splines.Clear();
        foreach (var segment in _segments)
        {
            if (segment is not { IsDestroyed: false, splines: not null }) continue;
            foreach (var spline in segment.splines)
                if (spline is { IsDestroyed: false }) _splines.Add(spline);
        }
    }

    /// <summary>The first spline of the track; null before the track is set up.</summary>
    public Spline? GetFirstSpline() => _splines.Count > 0 ? _splines[0] : null;

    /// <summary>The spline after <paramref name="spline"/>; the last spline (or a spline not on the track) gives the last spline.</summary>
    public Spline GetNextSpline(Spline spline)
    {
        if (_splines.Count == 0) return spline;
        for (int i = 0; i < _splines.Count - 1; i++)
            if (_splines[i] == spline) return _splines[i + 1];
        return _splines[^1];
    }

    /// <summary>Sum of the lengths of every segment's splines; cached once it is above 0.</summary>
    public float GetTrackLength()
    {
        if (_distance > 0f) return _distance;
        float sum = 0f;
        foreach (var segment in _segments)
        {
            if (segment is not { IsDestroyed: false, splines: not null }) continue;
            foreach (var spline in segment.splines)
                if (spline is { IsDestroyed: false }) sum += spline.Length;
        }
        _distance = sum;
        return sum;
    }

    /// <summary>Track distance of a point <paramref name="distance"/> metres along <paramref name="boatSpline"/>; unchanged for a spline not on the track.</summary>
    public float ToTrackDistance(Spline? boatSpline, float distance)
    {
        float sum = 0f;
        for (int i = 0; i < _splines.Count; i++)
        {
            var spline = _splines[i];
            if (spline == boatSpline) return sum + distance;
            sum += spline.Length;
        }
        return distance;
    }

    /// <summary>
    /// The spline holding a track distance and the distance along it. A distance on a boundary belongs to
    /// the later spline; past the end gives the end of the last spline; a negative distance gives the first
    /// spline with a negative local distance. Before the track is set up: (null, 0).
    /// </summary>
    public (Spline? spline, float localDistance) GetSplineFromDistance(float distance)
    {
        if (_splines.Count == 0) return (null, 0f);
        float sum = 0f;
        for (int i = 0; i < _splines.Count; i++)
        {
            var spline = _splines[i];
            float length = spline.Length;
            sum += length;
            if (distance < sum) return (spline, distance - (sum - length));
        }
        var last = _splines[^1];
        return (last, last.Length);
    }

    /// <summary>World position <paramref name="localDistance"/> metres on from the start of <paramref name="currentSpline"/>, across spline ends.</summary>
    public Vector3 GetPositionFromDistance(Spline currentSpline, float localDistance)
    {
        float start = ToTrackDistance(currentSpline, 0f);
        var (spline, local) = GetSplineFromDistance(start + localDistance);
        return (spline ?? currentSpline).EvaluatePositionAtDistance(spline == null ? localDistance : local);
    }

    /// <summary>
    /// Ranks the racers by track distance, leader first, and writes their places. Equal distances keep
    /// the previous order (an insertion sort on the same list), and nothing is allocated.
    /// </summary>
    public void OrderDrivers()
    {
        if (_drivers.Count == 0) FillDrivers();
        for (int i = 0; i < _drivers.Count; i++)
        {
            var driver = _drivers[i];
            if (driver.Boat is { Spline: { } spline } boat) driver.Distance = ToTrackDistance(spline, boat.Sample.distance);
        }
        SortByDistanceDescending(_drivers);
        for (int i = 0; i < _drivers.Count; i++) _drivers[i].positionInRace = i;
    }

    /// <summary>
    /// Where a finishing racer parks: the finish spot for its place under the last spline, the last spot
    /// for a place past the last one. Without finish spots, the end of the last spline (never the world
    /// origin, which lies nowhere near a joined track); without a track, the origin.
    /// </summary>
    public Vector3 GetFinishPosition(int racerPosition)
    {
        if (_splines.Count == 0)
        {
            Log.Warning("Finish position asked for before the track was set up.");
            return Vector3.Zero;
        }
        var last = _splines[^1];
        var spots = last.GetComponentInChildren<PlacementSpots>();
        if (spots != null && spots.Count > 0) return spots.GetPosition(racerPosition);
        Log.Warning($"The last spline '{last.Name}' has no finish spots; finishing at its end.");
        return last.EvaluatePosition(1f);
    }

    private void FillDrivers()
    {
        if (The.Player != null) _drivers.Add(The.Player);
        foreach (var bot in _bots) _drivers.Add(bot);
    }

    private static void SortByDistanceDescending(List<Driver> drivers)
    {
        for (int i = 1; i < drivers.Count; i++)
        {
            var driver = drivers[i];
            int j = i - 1;
            while (j >= 0 && drivers[j].Distance < driver.Distance)
            {
                drivers[j + 1] = drivers[j];
                j--;
            }
            drivers[j + 1] = driver;
        }
    }
}
