using System.Numerics;
using Keel;
using Keel.Scenes;
using Keel.Splines;
using T1;

namespace Game.Tests.Race;

/// <summary>
/// A whole game scene built in code: manager, level manager with authored tracks, player driver,
/// boat and look templates, a start grid of six spots and a respawn point on each track.
/// </summary>
public sealed class GameFlowScene
{
    public const string SceneName = "flow";
    public int TrackCount = 3;
    public int BehaviourCount = 2;
    public bool DisableBots;
    public readonly List<LevelData> Tracks = new();

    public GameManager Manager = null!;
    public LevelManager Level = null!;
    public Player Player = null!;

    public GameFlowScene Load()
    {
        var boat = GameObject.CreateTemplate("Boat").AddComponent<Boat>();
        var look = GameObject.CreateTemplate("Look").AddComponent<BoatVisual>();
        var resources = new Boats.Resources { boatTemplate = boat, playerBoatVisual = look, boatVisuals = { look } };
        for (int t = 0; t < TrackCount; t++) Tracks.Add(new LevelData { AssetName = $"track {t}", segments = new[] { Segment($"segment {t}", 100 + 10 * t) } });
        var behaviours = Enumerable.Range(0, BehaviourCount).Select(i => new BotBehaviourData { AssetName = $"behaviour {i}" }).ToList();

        if (SceneSystem.IndexOf(SceneName) < 0)
            SceneSystem.Register(SceneName, _ =>
            {
                new GameObject("GameManager").AddComponent<GameManager>();
                new GameObject("GameState").AddComponent<GameState>();
                new GameObject("Player").AddComponent<Player>();
                var level = new GameObject("LevelManager").AddComponent<LevelManager>();
                level.resources = resources;
                level.tracks = Tracks;
                level.behaviours = behaviours;
                level.disableBots = DisableBots;
            });
        SceneSystem.LoadNow(SceneName);
        Manager = GameObject.Find<GameManager>()!;
        Level = GameObject.Find<LevelManager>()!;
        Player = GameObject.Find<Player>()!;
        return this;
    }

    /// <summary>Runs frames until the level is playable (controls on), at most ten seconds.</summary>
    public void RunUntilPlayable()
    {
        for (int i = 0; i < 600 && !(Manager.GameReady && Controls.Enabled); i++) Engine.RunFrame();
        Assert.True(Manager.GameReady && Controls.Enabled, "the level never became playable");
    }

    private static TrackSegment Segment(string name, float length)
    {
        var segment = TrackFixture.Segment(name, SplineConnectionType.All, TrackFixture.Straight(length));
        var spline = segment.GameObject.Transform.GetChild(0).GameObject;
        var spots = GameObject.CreateTemplate("Start spots");
        spots.Transform.SetParent(spline.Transform, keepWorldPlacement: false);
        spots.AddComponent<PlacementSpots>();
        for (int i = 0; i < 6; i++)
        {
            var spot = GameObject.CreateTemplate($"Spot {i}");
            spot.Transform.SetParent(spots.Transform, keepWorldPlacement: false);
            spot.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -1.5f : 1.5f, 0, 2 + i);
        }
        var respawn = GameObject.CreateTemplate("Respawn");
        respawn.Transform.SetParent(spline.Transform, keepWorldPlacement: false);
        respawn.Transform.LocalPosition = new Vector3(0, 0, length / 2);
        respawn.AddComponent<RespawnPoint>();
        return segment;
    }
}
