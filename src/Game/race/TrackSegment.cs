using Keel.Scenes;
using Keel.Splines;

/// <summary>
/// The root of one authored piece of track. Its splines are the centre lines boats follow, in driving
/// order; they are joined to each other as soon as the segment is created.
/// </summary>
public class TrackSegment : Component
{
    public Spline[] splines = Array.Empty<Spline>();
    public SplineConnectionType splineConnectionType;

    protected override void OnCreated()
    {
        AddSplines();
        Connect();
    }

    /// <summary>
    /// Lists every spline under the segment in hierarchy order. In a running game an authored list is kept
    /// as it is; while authoring it is always refreshed so edits to the hierarchy show at once.
    /// </summary>
    public void AddSplines()
    {
        if (LevelManager.IsAuthoring || splines is null || splines.Length == 0)
            splines = GetComponentsInChildren<Spline>().ToArray();
    }

    public void Connect() => GameUtils.ConnectSplines(splineConnectionType, splines);
}
