using System.Numerics;
using Keel;
using Keel.Platform;
using Keel.Scenes;
using Keel.Splines;

namespace Game.Tests.Race;

/// <summary>
/// Small tracks built in code: segment templates holding straight and arc splines, a level manager in an
/// empty active scene, and a recorder of log messages. Restores the level manager's statics on dispose.
/// </summary>
public class TrackFixture : IDisposable
{
    public readonly LogCapture Logged = new();
    public readonly LevelManager Manager;
    private readonly Func<int> _savedLevelSource = LevelManager.CurrentLevelNumber;

    public TrackFixture()
    {
        TestScene.Start();
        LevelManager.IsAuthoring = false;
        LevelManager.CurrentLevelNumber = () => 1;
        The.Player = null;
        The.CameraManager = null;
        Manager = new GameObject("Level").AddComponent<LevelManager>();
    }

    public void Dispose()
    {
        Logged.Dispose();
        LevelManager.IsAuthoring = false;
        LevelManager.CurrentLevelNumber = _savedLevelSource;
        The.Player = null;
        The.CameraManager = null;
    }

    public int CountLogged(LogLevel level) => Logged.CountAt(level);

    /// <summary>Points of a straight line along local +z from the origin.</summary>
    public static Vector3[] Straight(float length) =>
        new[] { Vector3.Zero, new Vector3(0f, 0f, length / 2f), new Vector3(0f, 0f, length) };

    /// <summary>Points of a flat arc that starts at the origin heading +z, bending right (+x) for positive degrees, left for negative.</summary>
    public static Vector3[] Arc(float radius, float degrees, int count = 7)
    {
        var points = new Vector3[count];
        float side = MathF.Sign(degrees);
        for (int i = 0; i < count; i++)
        {
            float a = MathF.Abs(degrees) * MathF.PI / 180f * i / (count - 1);
            points[i] = new Vector3(side * radius * (1f - MathF.Cos(a)), 0f, radius * MathF.Sin(a));
        }
        return points;
    }

    /// <summary>A segment template: a root with the segment component and one child spline per entry, in order.</summary>
    public static TrackSegment Segment(string name, SplineConnectionType type, params Vector3[][] splines)
    {
        var root = GameObject.CreateTemplate(name);
        var segment = root.AddComponent<TrackSegment>();
        segment.splineConnectionType = type;
        for (int i = 0; i < splines.Length; i++) AddSpline(root, $"{name} spline {i}", splines[i]);
        return segment;
    }

    public static Spline AddSpline(GameObject parent, string name, Vector3[] points)
    {
        var obj = GameObject.CreateTemplate(name);
        obj.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        var spline = obj.AddComponent<Spline>();
        spline.SetControlPoints(points);
        return spline;
    }

    /// <summary>A live spline in the scene, at a world position.</summary>
    public static Spline LiveSpline(string name, Vector3 position, Vector3[] points)
    {
        var obj = new GameObject(name);
        obj.Transform.Position = position;
        var spline = obj.AddComponent<Spline>();
        spline.SetControlPoints(points);
        return spline;
    }

    public static LevelData Level(string name, params TrackSegment[] segments) =>
        new() { AssetName = name, segments = segments };

    /// <summary>Builds the level under the manager and runs the set-up joins a running game does.</summary>
    public void BuildAndJoin(LevelData level)
    {
        Manager.ForceLoadLevel(level);
        Manager.SetSplinesFromSegments();
        Manager.ConnectEverything();
    }

    /// <summary>The manager's bot list is filled by the game flow; tests put their bots there directly.</summary>
    public void AddBot(BotDriver bot)
    {
        var field = typeof(LevelManager).GetField("_bots", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        ((List<BotDriver>)field.GetValue(Manager)!).Add(bot);
    }

    /// <summary>Raises the game-ready event the way the game flow does.</summary>
    public static void RaiseGameReady() => GameReadyHandlers()?.Invoke();

    public static Action? GameReadyHandlers()
    {
        var field = typeof(GameManager).GetField(nameof(GameManager.onGameReady), System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!;
        return (Action?)field.GetValue(null);
    }
}
