using Keel.Content;
using Keel.Scenes;
using Keel.Splines;

/// <summary>
/// The root of one authored piece of track. Its splines are the centre lines boats follow, in driving
/// order; they are joined to each other as soon as the segment is created.
/// </summary>
public class TrackSegment : Component, IContentLoaded
{
    public Spline[] splines = Array.Empty<Spline>();
    public SplineConnectionType splineConnectionType;

    /// <summary>
    /// Every spline boats follow needs a length: a missing one, or one without two control points, would
    /// make the track silently shorter than authored.
    /// </summary>
    public void OnContentLoaded(ContentReadContext context)
    {
        var listed = splines is { Length: > 0 } ? splines : GetComponentsInChildren<Spline>().ToArray();
        if (listed.Length == 0) throw context.Error("splines", "a track segment needs a spline to follow; none is listed or under it");
        for (int i = 0; i < listed.Length; i++)
        {
            var spline = listed[i];
            if (spline == null) throw context.Error("splines", $"spline {i} is missing");
            if (spline.ControlPointCount < 2)
                throw context.Error("splines", $"spline {i} ('{spline.GameObject.Name}') has {spline.ControlPointCount} control points; it needs at least two");
        }
    }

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
