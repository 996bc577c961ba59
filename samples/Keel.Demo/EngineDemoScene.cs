using System.Numerics;
using Keel.Audio;
using Keel.Cameras;
using Keel.Mathematics;
using Keel.Physics;
using Keel.Rendering;
using Keel.Scenes;
using Keel.Splines;

namespace Keel.Demo;

/// <summary>
/// A scene that exercises the engine: a looping water course built by the spline mesh generator with
/// banks on both sides, a boat riding it by velocity with a ray finding the water under it, buoys
/// turning in frame calls and bobbing in physics steps, sky and fog, and a ball that follows the finger.
/// On top, the presentation layer: a HUD canvas with a boost button, virtual cameras with a shake and a
/// blended overview, a foam wake, spray, sparks and splashes, and a chime scheduled on the audio clock.
/// Sprites: blob shadows under the boat and the buoys, trees standing along the banks that turn to
/// the camera, and marker arrows floating over the start.
/// </summary>
public static class EngineDemoScene
{
    public const float WaterWidth = 9f;
    public const string AimPointName = "Aim point";

    private static readonly Color Red = new(0.95f, 0.30f, 0.25f);
    private static readonly Color White = new(0.98f, 0.98f, 0.96f);
    private static readonly Color Glass = new(0.20f, 0.35f, 0.55f);

    public static void Build(Scene scene)
    {
        SetUpSkyAndFog();
        AddSun();
        AddGround();
        var track = AddCourse();
        var rider = AddRider(track);
        var rig = DemoCameraRig.Build(rider.Transform, rider.Transform.Find(AimPointName)!);
        var boost = AddBoost(rider, rig.Chase);
        DemoHud.Build(rider, boost);
        AddBuoys(track);
        AddTrees(track);
        AddMarkers(track);
        var ball = Primitives.CreateObject(PrimitiveKind.Sphere, "Ball", new Material(new Color(1f, 0.55f, 0.15f)) { Glossiness = 0.6f });
        ball.Transform.Position = new Vector3(0, 0.5f, 0);
        ball.AddComponent<FingerFollower>();
    }

    private static void SetUpSkyAndFog()
    {
        RenderSettings.Sky = new SkyGradient(new Color(0.22f, 0.48f, 0.86f), new Color(0.80f, 0.90f, 0.97f), new Color(0.55f, 0.70f, 0.80f));
        RenderSettings.AmbientColor = new Color(0.52f, 0.60f, 0.72f);
        RenderSettings.AmbientGroundColor = new Color(0.28f, 0.32f, 0.30f);
        RenderSettings.FogEnabled = true;
        RenderSettings.FogColor = new Color(0.80f, 0.90f, 0.97f);
        RenderSettings.FogStart = 40f;
        RenderSettings.FogEnd = 160f;
    }

    private static void AddSun()
    {
        var sun = new GameObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.LocalRotation = EulerAngles.ToQuaternion(50, 30, 0);
    }

    private static void AddGround()
    {
        var ground = new GameObject("Ground");
        var renderer = ground.AddComponent<MeshRenderer>();
        renderer.Mesh = Primitives.Plane(400, 400, 4);
        renderer.SharedMaterial = new Material(new Color(0.45f, 0.72f, 0.36f));
        ground.Transform.Position = new Vector3(0, -0.6f, 0);
    }

    /// <summary>A closed loop with gentle S-bends: water ribbon plus a bank on each side.</summary>
    private static Spline AddCourse()
    {
        var course = new GameObject("Course");
        var spline = course.AddComponent<Spline>();
        const int count = 16;
        var points = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            float a = MathF.Tau * i / count;
            float wiggle = 1f + 0.12f * MathF.Sin(3f * a);
            points[i] = new Vector3(55f * MathF.Cos(a) * wiggle, 0f, 38f * MathF.Sin(a) * wiggle);
        }
        spline.SetControlPoints(points);
        spline.IsClosed = true;

        var water = new GameObject("Water") { Layer = DemoLayers.Water };
        water.Transform.SetParent(course.Transform, keepWorldPlacement: false);
        var waterGen = water.AddComponent<SplineMeshGenerator>();
        waterGen.SetSection(SplineSections.FlatRibbon(WaterWidth, new Color(0.12f, 0.56f, 0.78f), 4));
        waterGen.GenerateCollider = true;
        water.AddComponent<MeshRenderer>().SharedMaterial = new Material(new Color(1f, 1f, 1f)) { Glossiness = 0.9f };
        water.AddComponent<MeshCollider>();
        water.AddComponent<SplineMeshBinder>();

        AddBank(course, "Left bank", -1f);
        AddBank(course, "Right bank", 1f);
        return spline;
    }

    private static void AddBank(GameObject course, string name, float side)
    {
        var bank = new GameObject(name) { Layer = DemoLayers.Bank };
        bank.Transform.SetParent(course.Transform, keepWorldPlacement: false);
        float e = WaterWidth / 2f;
        // Listed left to right across the track so the faces look up.
        Span<Vector2> profile = side < 0
            ? stackalloc Vector2[] { new(-e - 6f, 0.9f), new(-e - 1.6f, 0.8f), new(-e - 0.4f, 0.2f), new(-e + 0.2f, -0.15f) }
            : stackalloc Vector2[] { new(e - 0.2f, -0.15f), new(e + 0.4f, 0.2f), new(e + 1.6f, 0.8f), new(e + 6f, 0.9f) };
        var generator = bank.AddComponent<SplineMeshGenerator>();
        generator.SetSection(SplineSections.Profile(profile, new Color(0.93f, 0.84f, 0.60f)));
        bank.AddComponent<MeshRenderer>().SharedMaterial = new Material(Color.White);
        bank.AddComponent<SplineMeshBinder>();
    }

    /// <summary>
    /// A small speedboat built from boxes on an unscaled root (so its effects and camera targets sit in
    /// metres): the root carries the kinematic body and the rider, the hull and cabin are children.
    /// </summary>
    private static SplineRider AddRider(Spline track)
    {
        var boat = new GameObject("Rider");
        boat.Transform.Position = track.EvaluatePosition(0f) + Vector3.UnitY;
        var body = boat.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.FreezeRotation = true;
        body.IsKinematic = true;
        var rider = boat.AddComponent<SplineRider>();
        rider.spline = track;

        // A box hull with a box turned 45 degrees on its nose: a pointed bow from two primitives.
        AddPart(boat.Transform, "Hull", Red, new Vector3(0f, 0f, -0.35f), new Vector3(1.4f, 0.6f, 2.2f), 0f);
        AddPart(boat.Transform, "Bow", Red, new Vector3(0f, 0f, 0.75f), new Vector3(0.99f, 0.6f, 0.99f), 45f);
        AddPart(boat.Transform, "Deck stripe", White, new Vector3(0f, 0.31f, -0.35f), new Vector3(1.42f, 0.04f, 2.2f), 0f);
        AddPart(boat.Transform, "Cabin", White, new Vector3(0f, 0.5f, -0.55f), new Vector3(1.0f, 0.42f, 0.95f), 0f);
        AddPart(boat.Transform, "Windshield", Glass, new Vector3(0f, 0.52f, -0.05f), new Vector3(0.92f, 0.32f, 0.06f), 0f);

        var aim = new GameObject(AimPointName);
        aim.Transform.SetParent(boat.Transform, keepWorldPlacement: false);
        aim.Transform.LocalPosition = new Vector3(0f, 0.8f, 5f);

        RiderEffects.AddWake(boat.Transform, new Vector3(0f, -0.43f, -1.1f));
        RiderEffects.AddSpray(boat.Transform, new Vector3(0f, -0.3f, -1.45f));

        var shadow = boat.AddComponent<GroundShadow>();
        shadow.size = new Vector2(3.0f, 4.8f);
        shadow.opacity = 0.7f;

        var marker = Primitives.CreateObject(PrimitiveKind.Sphere, "Ray hit", new Material(new Color(1f, 0.95f, 0.3f)) { Unlit = true });
        marker.Transform.LocalScale = new Vector3(0.35f, 0.35f, 0.35f);
        rider.hitMarker = marker.Transform;
        return rider;
    }

    private static void AddPart(Transform parent, string name, Color color, Vector3 localPosition, Vector3 size, float yaw)
    {
        var part = Primitives.CreateObject(PrimitiveKind.Box, name, new Material(color) { Glossiness = 0.5f });
        part.Transform.SetParent(parent, keepWorldPlacement: false);
        part.Transform.LocalPosition = localPosition;
        part.Transform.LocalRotation = EulerAngles.ToQuaternion(0f, yaw, 0f);
        part.Transform.LocalScale = size;
    }

    /// <summary>The boost and what it sets off: sparks, exhaust puffs, the shake on the chase camera and a scheduled chime.</summary>
    private static BoostController AddBoost(SplineRider rider, VirtualCamera chase)
    {
        var boost = rider.GameObject.AddComponent<BoostController>();
        boost.chaseCamera = chase;
        boost.sparks = RiderEffects.AddSparks(rider.Transform, new Vector3(0f, 0.4f, -0.4f));
        boost.exhaust = RiderEffects.AddExhaustPuffs(rider.Transform, new Vector3(0f, 0.1f, -1.5f));
        var chime = rider.GameObject.AddComponent<AudioSource>();
        chime.Clip = ChimeSynth.Create();
        chime.SpatialBlend = 1f;
        chime.MinDistance = 6f;
        chime.MaxDistance = 120f;
        chime.Volume = 0.8f;
        boost.chime = chime;
        return boost;
    }

    private static void AddBuoys(Spline track)
    {
        var colors = new[] { new Color(0.95f, 0.25f, 0.25f), new Color(1f, 0.85f, 0.2f), new Color(0.3f, 0.85f, 0.4f) };
        for (int i = 0; i < 12; i++)
        {
            var point = track.EvaluateAtDistance(track.Length * i / 12f + 8f);
            var kind = i % 3 == 1 ? PrimitiveKind.Cylinder : PrimitiveKind.Box;
            var buoy = Primitives.CreateObject(kind, $"Buoy {i}", new Material(colors[i % 3]));
            float side = i % 2 == 0 ? -1f : 1f;
            buoy.Transform.Position = point.Position + point.Right * side * (WaterWidth / 2f - 0.9f) + Vector3.UnitY * 0.3f;
            buoy.Transform.LocalScale = kind == PrimitiveKind.Cylinder ? new Vector3(0.7f, 0.4f, 0.7f) : new Vector3(0.8f, 0.8f, 0.8f);
            buoy.AddComponent<Bobber>().period = 1.6f + 0.2f * i;
            buoy.AddComponent<Spinner>().degreesPerSecond = new Vector3(0, 30 + 10 * i, 0);
            var shadow = buoy.AddComponent<GroundShadow>();
            shadow.size = new Vector2(2f, 2f);
            shadow.opacity = 0.6f;
            if (i % 2 == 0)
            {
                var water = buoy.Transform.Position with { Y = 0.02f };
                BuoySplash.Create(water + point.Right * side * -0.9f, 2.6f + 0.3f * (i % 4), 0.35f * i);
            }
        }
    }

    /// <summary>Trees on both banks, upright sprites that turn about their trunk to face the camera.</summary>
    private static void AddTrees(Spline track)
    {
        const int count = 28;
        for (int i = 0; i < count; i++)
        {
            var point = track.EvaluateAtDistance(track.Length * (i + 0.37f * (i % 3)) / count);
            float side = i % 2 == 0 ? -1f : 1f;
            float back = WaterWidth / 2f + 3.2f + 1.6f * (i % 4);
            float height = 4.2f + 0.9f * ((i * 5) % 3);
            var tree = new GameObject($"Tree {i}");
            tree.Transform.Position = point.Position + point.Right * side * back + Vector3.UnitY * (0.85f + height / 2f);
            var sprite = tree.AddComponent<SpriteRenderer>();
            sprite.Sprite = DemoSprites.Tree;
            sprite.Size = new Vector2(height / 2f, height);
            sprite.Facing = SpriteFacing.CameraUpright;
            sprite.FlipX = i % 3 == 0;
        }
    }

    /// <summary>Arrows that float over the water ahead of the start and always face the camera.</summary>
    private static void AddMarkers(Spline track)
    {
        for (int i = 0; i < 3; i++)
        {
            var point = track.EvaluateAtDistance(30f + 45f * i);
            var marker = new GameObject($"Marker {i}");
            marker.Transform.Position = point.Position + Vector3.UnitY * 3.2f;
            var sprite = marker.AddComponent<SpriteRenderer>();
            sprite.Sprite = DemoSprites.Marker;
            sprite.Size = new Vector2(1.4f, 1.4f);
            sprite.Facing = SpriteFacing.Camera;
            marker.AddComponent<Bobber>().amplitude = 0.3f;
        }
    }
}
