using System.Numerics;
using Keel;
using Keel.Physics;
using Keel.Scenes;
using Keel.Splines;
using Keel.Timing;
using Game.Tests.Race;

// Not "Game.Tests.Boats": that name would hide the game's Boats namespace from every test.
namespace Game.Tests.Racers;

/// <summary>
/// A straight two-spline track along +z (0..60 and 60..120, a respawn point 10 m into each) under a
/// running level manager, the game's collision matrix, boat resources, and helpers that build boats
/// like the boat template and put water, ramps, ground, obstacles and the finish beside the track.
/// </summary>
public sealed class BoatTrack : IDisposable
{
    public const float SplineLength = 60f;
    public const float RespawnInto = 10f;

    public readonly TrackFixture Track = new();
    public readonly Spline First;
    public readonly Spline Second;

    public BoatTrack(bool water = true)
    {
        PhysicsLayers.SetCollision(GameLayers.Hull, GameLayers.Water, false);
        PhysicsLayers.SetCollision(GameLayers.Hull, GameLayers.Ramp, false);
        PhysicsLayers.SetCollision(GameLayers.Hull, GameLayers.Ground, false);
        for (int layer = 0; layer < 32; layer++)
            PhysicsLayers.SetCollision(GameLayers.ContactBody, layer, layer == GameLayers.ContactBody);

        var a = TrackFixture.Segment("a", SplineConnectionType.All, TrackFixture.Straight(SplineLength));
        var b = TrackFixture.Segment("b", SplineConnectionType.All, TrackFixture.Straight(SplineLength));
        AddRespawn(a);
        AddRespawn(b);
        Track.BuildAndJoin(TrackFixture.Level("boats", a, b));
        Engine.RunFrame(); // the respawn points snap to their splines when they start
        Track.Manager.CollectRespawnPoints();
        First = Track.Manager.Splines[0];
        Second = Track.Manager.Splines[1];
        The.LevelManager = Track.Manager;
        The.Resources = new Boats.Resources();
        if (water) Water(-20f, 2 * SplineLength + 20f);
    }

    public void Dispose()
    {
        The.LevelManager = null;
        The.Resources = null;
        Time.TimeScale = 1f;
        T1.PoolManager.Clear();
        Track.Dispose();
    }

    /// <summary>A boat built like the template, with a look holding a hull and a contact body, <paramref name="distance"/> metres along the track.</summary>
    public Boat AddBoat(string name, float offset = 0f, float distance = 5f, float contactWidth = 1.6f)
    {
        var (spline, local) = Track.Manager.GetSplineFromDistance(distance);
        var obj = new GameObject(name) { Layer = GameLayers.Hull };
        obj.Transform.Position = spline!.EvaluatePositionAtDistance(local) - Vector3.UnitX * offset;
        var body = obj.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.FreezeRotation = true;
        obj.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.8f, 3.2f);
        var boat = obj.AddComponent<Boat>();

        var look = new GameObject($"{name} look");
        look.Transform.SetParent(obj.Transform, keepWorldPlacement: false);
        var visual = look.AddComponent<BoatVisual>();
        new GameObject("Hull").Transform.SetParent(look.Transform, keepWorldPlacement: false);
        var contact = new GameObject("Contact body") { Layer = GameLayers.ContactBody };
        contact.Transform.SetParent(look.Transform, keepWorldPlacement: false);
        contact.AddComponent<BoxCollider>().Size = new Vector3(contactWidth, 0.7f, 3.2f);

        boat.Init(visual);
        boat.InitSpline(spline);
        boat.SetOffsetToSide(offset, instant: true);
        return boat;
    }

    /// <summary>Makes <paramref name="boat"/> the registry player's boat.</summary>
    public static void MakePlayers(Boat boat)
    {
        var player = new GameObject("Player").AddComponent<Player>();
        player.SetBoat(boat);
        The.Player = player;
    }

    /// <summary>A flat surface of water (top at height 0) across the track from z0 to z1.</summary>
    public static Collider Water(float z0, float z1) => Slab("Water", GameLayers.Water, z0, z1, top: 0f);

    /// <summary>Solid drivable ground (top at <paramref name="top"/>) across the track from z0 to z1.</summary>
    public static Collider Ground(float z0, float z1, float top = 0.3f) => Slab("Ground", GameLayers.Ground, z0, z1, top);

    /// <summary>A ramp starting at the water at z0, <paramref name="length"/> long, rising at <paramref name="degrees"/>.</summary>
    public static Collider Ramp(float z0, float length, float degrees)
    {
        var ramp = new GameObject("Ramp") { Layer = GameLayers.Ramp };
        float radians = degrees * MathF.PI / 180f;
        var deckCentre = new Vector3(0f, MathF.Sin(radians) * length / 2f, z0 + MathF.Cos(radians) * length / 2f);
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -radians);
        ramp.Transform.Position = deckCentre - ramp.Transform.Up * 0.15f;
        var box = ramp.AddComponent<BoxCollider>();
        box.Size = new Vector3(20f, 0.3f, length);
        return box;
    }

    /// <summary>A wall across the track at z on <paramref name="layer"/>; a trigger when asked.</summary>
    public static BoxCollider Wall(string name, int layer, float z, bool trigger = false)
    {
        var wall = new GameObject(name) { Layer = layer };
        wall.Transform.Position = new Vector3(0f, 0f, z);
        var box = wall.AddComponent<BoxCollider>();
        box.Size = new Vector3(20f, 20f, 1f);
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>Runs frames until at least <paramref name="steps"/> more physics steps have run.</summary>
    public static void Steps(int steps)
    {
        double until = Time.FixedTime + steps * Time.FixedDeltaTime - 1e-6;
        while (Time.FixedTime < until) Engine.RunFrame();
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of game time.</summary>
    public static void Seconds(double seconds) => Keel.Testing.TestScene.RunUntilGameTime(Time.GameTime + seconds);

    private static Collider Slab(string name, int layer, float z0, float z1, float top)
    {
        var slab = new GameObject(name) { Layer = layer };
        slab.Transform.Position = new Vector3(0f, top - 0.5f, (z0 + z1) / 2f);
        var box = slab.AddComponent<BoxCollider>();
        box.Size = new Vector3(20f, 1f, z1 - z0);
        return box;
    }

    private static void AddRespawn(TrackSegment segment)
    {
        var spline = segment.GetComponentInChildren<Spline>()!;
        var point = GameObject.CreateTemplate($"{segment.Name} respawn");
        point.Transform.SetParent(spline.Transform, keepWorldPlacement: false);
        point.Transform.LocalPosition = new Vector3(0f, 0f, RespawnInto);
        point.AddComponent<RespawnPoint>();
    }
}
