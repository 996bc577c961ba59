/*
 * Builds a playable game scene from templates made in code, so flow tests don't depend on the
 * shipped documents. A test sets the option fields, calls Load, and then usually waits in
 * RunUntilPlayable before it acts. Load makes the boat, look, tracks and behaviours first, then
 * registers a scene builder that hands them to the level manager, and finally fills Manager, Level
 * and Player from the loaded scene. With Drivable set, the templates also get bodies and
 * colliders, and the scene gets a collision matrix, a finish line and, if wanted, water.
 */
using System.Numerics;
using Keel;
using Keel.Physics;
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
    /// <summary>Boats built like the boat template (body, hull, look with a contact body), water under the track and a finish line.</summary>
    public bool Drivable;
    /// <summary>Whether a drivable scene has water under its track (without it the boats are in the air).</summary>
    public bool Water = true;
    /// <summary>Where the finish line lies on each track, metres before its end.</summary>
    public const float FinishBeforeEnd = 20f;
    /// <summary>
    /// Filled by Load and handed to the level manager as the same list, so a test can compare the
    /// manager's level with these entries.
    /// </summary>
    public readonly List<LevelData> Tracks = new();

    /// <summary>
    /// These three stay null until Load has run, despite their non-nullable types.
    /// </summary>
    public GameManager Manager = null!;
    public LevelManager Level = null!;
    public Player Player = null!;

    /// <summary>
    /// Set the options before calling this: the templates and tracks are made at once from their
    /// current values. Call it once per instance, since each call adds its tracks to the same list.
    /// </summary>
    public GameFlowScene Load()
    {
        var boat = Drivable ? DrivableBoat() : GameObject.CreateTemplate("Boat").AddComponent<Boat>();
        var look = Drivable ? DrivableLook() : GameObject.CreateTemplate("Look").AddComponent<BoatVisual>();
        var resources = new Boats.Resources { boatTemplate = boat, playerBoatVisual = look, boatVisuals = { look }, boatPositionText = PositionLabel() };
        // Lengths differ so that tracks can be told apart: with the default three they are 100,
        // 110 and 120 m.
        for (int t = 0; t < TrackCount; t++) Tracks.Add(new LevelData { AssetName = $"track {t}", segments = new[] { Segment($"segment {t}", 100 + 10 * t) } });
        var behaviours = Enumerable.Range(0, BehaviourCount).Select(Behaviour).ToList();

        // A name that is already registered keeps its first builder, which holds the templates and
        // tracks of the instance that registered it. A new instance therefore needs a registry
        // without this name. The builder runs again whenever the scene is loaded.
        if (SceneSystem.IndexOf(SceneName) < 0)
            SceneSystem.Register(SceneName, _ =>
            {
                new GameObject("GameManager").AddComponent<GameManager>();
                new GameObject("GameState").AddComponent<GameState>();
                new GameObject("Controls").AddComponent<Controls>();
                new GameObject("World canvas").AddComponent<UIWorldCanvas>();
                Game.Tests.UI.GameUiTemplate.Build();
                var player = new GameObject("Player").AddComponent<Player>();
                player.boatFollow = new GameObject("Boat Follow").Transform;
                player.forwardFollow = new GameObject("Forward Follow").Transform;
                if (Drivable) AddWaterAndCollisionMatrix(Water);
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
        // Stops at the first playable frame; 600 frames at 60 a second make the ten seconds. The
        // condition is asserted again because the loop also ends when the frames run out.
        for (int i = 0; i < 600 && !(Manager.GameReady && Controls.Enabled); i++) Engine.RunFrame();
        Assert.True(Manager.GameReady && Controls.Enabled, "the level never became playable");
    }

    /// <summary>Behaviour i: 1.0 at the start, blending to 0.9 + 0.1 i at the end.</summary>
    public static BotBehaviourData Behaviour(int i) => new()
    {
        AssetName = $"behaviour {i}",
        settings =
        {
            new BotBehaviourData.Settings { mapProgress = 0f, speedModifier = 1f },
            new BotBehaviourData.Settings { mapProgress = 1f, speedModifier = 0.9f + 0.1f * i },
        },
    };

    /// <summary>
    /// Gravity is off and rotation frozen, as the shipped boat template is required to have them.
    /// </summary>
    private static Boat DrivableBoat()
    {
        var obj = GameObject.CreateTemplate("Boat");
        obj.Layer = GameLayers.Hull;
        var body = obj.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.FreezeRotation = true;
        obj.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.8f, 3.2f);
        return obj.AddComponent<Boat>();
    }

    private static BoatVisual DrivableLook()
    {
        var look = GameObject.CreateTemplate("Look");
        var visual = look.AddComponent<BoatVisual>();
        // The hull is attached before the contact body so that it is the look's first child, the
        // place where the shipped looks keep the part that turns.
        GameObject.CreateTemplate("Hull").Transform.SetParent(look.Transform, keepWorldPlacement: false);
        var contact = GameObject.CreateTemplate("Contact body");
        contact.Layer = GameLayers.ContactBody;
        contact.Transform.SetParent(look.Transform, keepWorldPlacement: false);
        contact.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 0.7f, 3.2f);
        return visual;
    }

    /// <summary>The place label: an object holding a text among its descendants.</summary>
    private static GameObject PositionLabel()
    {
        var label = GameObject.CreateTemplate("Position label");
        var text = GameObject.CreateTemplate("Text");
        text.Transform.SetParent(label.Transform, keepWorldPlacement: false);
        text.AddComponent<Keel.UI.Text>();
        return label;
    }

    /// <summary>Water wide and long enough for every authored track, and the game's collision matrix.</summary>
    private static void AddWaterAndCollisionMatrix(bool water)
    {
        // The hull is set not to collide with water, ramps or ground.
        PhysicsLayers.SetCollision(GameLayers.Hull, GameLayers.Water, false);
        PhysicsLayers.SetCollision(GameLayers.Hull, GameLayers.Ramp, false);
        PhysicsLayers.SetCollision(GameLayers.Hull, GameLayers.Ground, false);
        // Goes through all 32 layers and leaves the contact body colliding with its own layer
        // only, so contact boxes meet each other and nothing else.
        for (int layer = 0; layer < 32; layer++)
            PhysicsLayers.SetCollision(GameLayers.ContactBody, layer, layer == GameLayers.ContactBody);
        // The matrix above is set in either case; only the surface is left out for boats in the
        // air.
        if (!water) return;
        var surface = new GameObject("Water") { Layer = GameLayers.Water };
        // The box is 1 m high and centred at -0.5, so its top lies at Y 0. It reaches from -20 to
        // 20 across and from -50 to 250 along Z, well past the 120 m of the longest default track.
        surface.Transform.Position = new Vector3(0f, -0.5f, 100f);
        surface.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 300f);
    }

    /// <summary>
    /// Spots, respawn point and finish line hang below the spline object, the segment's first
    /// child, so they move with it when the track is placed.
    /// </summary>
    private TrackSegment Segment(string name, float length)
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
            // Spots alternate between 1.5 m left and right, 4 m apart along the track: Z 2, 6, 10,
            // 14, 18 and 22 for the six.
            spot.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -1.5f : 1.5f, 0, 2 + 4 * i);
        }
        var respawn = GameObject.CreateTemplate("Respawn");
        respawn.Transform.SetParent(spline.Transform, keepWorldPlacement: false);
        respawn.Transform.LocalPosition = new Vector3(0, 0, length / 2);
        respawn.AddComponent<RespawnPoint>();
        if (Drivable)
        {
            var finish = GameObject.CreateTemplate("Finish line");
            finish.Layer = GameLayers.Finish;
            finish.Transform.SetParent(spline.Transform, keepWorldPlacement: false);
            // On a 100 m track the line lies at 80 m, which leaves 20 m of track behind it.
            finish.Transform.LocalPosition = new Vector3(0, 0, length - FinishBeforeEnd);
            var box = finish.AddComponent<BoxCollider>();
            // Centred on the track's height, the box reaches 10 m up and 10 m down, so a hull that
            // jumps or dives still touches it. As a trigger it reports the boat without stopping
            // it.
            box.Size = new Vector3(20f, 20f, 1f);
            box.IsTrigger = true;
        }
        return segment;
    }
}
