/*
 * Builds a small test course in code, with no loaded assets in its own steps. Build sets the
 * global look first, then creates the course, and hands the returned spline to the rider and the
 * buoys, which place themselves by sampling it. The camera in turn needs the rider's transform, so
 * course, rider and camera must be made in that order. Each helper creates its own objects and
 * attaches the components that move them; nothing here runs per frame.
 */
using System.Numerics;
using Keel.Mathematics;
using Keel.Physics;
using Keel.Rendering;
using Keel.Scenes;
using Keel.Splines;

namespace Wakeline.Demo;

/// <summary>
/// A scene that exercises the engine: a looping water course built by the spline mesh generator with
/// banks on both sides, a body riding it by velocity with a ray finding the water under it, buoys
/// turning in frame calls and bobbing in physics steps, sky and fog, and a ball that follows the finger.
/// </summary>
public static class EngineDemoScene
{
    /// <summary>
    /// Full width of the water ribbon, in world units. The banks' inner edges and the buoys'
    /// distance from the centre line are derived from half of it (4.5), so they move along when it
    /// changes.
    /// </summary>
    public const float WaterWidth = 9f;

    public static void Build(Scene scene)
    {
        SetUpSkyAndFog();
        AddSun();
        AddGround();
        var track = AddCourse();
        var rider = AddRider(track);
        AddCamera(rider.Transform);
        AddBuoys(track);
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
        // Equal to the second colour of the sky gradient, so that distant geometry fades into a
        // tone the sky also has; change the two together.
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
        renderer.Material = new Material(new Color(0.45f, 0.72f, 0.36f));
        // Below the lowest bank point (-0.15) and the course's height of 0, so the plane does not
        // cover the water inside the loop.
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
            // Divides by count, not count - 1: the last point sits at 15/16 of a turn and does not
            // duplicate the first. IsClosed joins the two.
            float a = MathF.Tau * i / count;
            // Scales the ellipse's radius between 0.88 and 1.12, three times per lap. At i = 4 the
            // angle is a quarter turn, the sine is -1, and the point is (0, 0, 33.44) instead of
            // (0, 0, 38).
            float wiggle = 1f + 0.12f * MathF.Sin(3f * a);
            points[i] = new Vector3(55f * MathF.Cos(a) * wiggle, 0f, 38f * MathF.Sin(a) * wiggle);
        }
        spline.SetControlPoints(points);
        spline.IsClosed = true;

        var water = new GameObject("Water") { Layer = PhysicsLayers.Water };
        water.Transform.SetParent(course.Transform, keepWorldPlacement: false);
        var waterGen = water.AddComponent<SplineMeshGenerator>();
        waterGen.SetSection(SplineSections.FlatRibbon(WaterWidth, new Color(0.12f, 0.56f, 0.78f), 4));
        // Gives the rider's ray something to hit. The banks request no collider and get no
        // MeshCollider, so they are only drawn.
        waterGen.GenerateCollider = true;
        water.AddComponent<MeshRenderer>().Material = new Material(new Color(1f, 1f, 1f)) { Glossiness = 0.9f };
        water.AddComponent<MeshCollider>();
        water.AddComponent<SplineMeshBinder>();

        AddBank(course, "Left bank", -1f);
        AddBank(course, "Right bank", 1f);
        return spline;
    }

    private static void AddBank(GameObject course, string name, float side)
    {
        var bank = new GameObject(name) { Layer = PhysicsLayers.Ground };
        bank.Transform.SetParent(course.Transform, keepWorldPlacement: false);
        // With e = 4.5 the left bank spans -10.5 to -4.3 and the right one 4.3 to 10.5. Each inner
        // edge reaches 0.2 under the ribbon and 0.15 below the spline's height, which hides the
        // seam.
        float e = WaterWidth / 2f;
        // Listed left to right across the track so the faces look up.
        Span<Vector2> profile = side < 0
            ? stackalloc Vector2[] { new(-e - 6f, 0.9f), new(-e - 1.6f, 0.8f), new(-e - 0.4f, 0.2f), new(-e + 0.2f, -0.15f) }
            : stackalloc Vector2[] { new(e - 0.2f, -0.15f), new(e + 0.4f, 0.2f), new(e + 1.6f, 0.8f), new(e + 6f, 0.9f) };
        var generator = bank.AddComponent<SplineMeshGenerator>();
        generator.SetSection(SplineSections.Profile(profile, new Color(0.93f, 0.84f, 0.60f)));
        bank.AddComponent<MeshRenderer>().Material = new Material(Color.White);
        bank.AddComponent<SplineMeshBinder>();
    }

    private static SplineRider AddRider(Spline track)
    {
        var boat = Primitives.CreateObject(PrimitiveKind.Box, "Rider", new Material(new Color(0.95f, 0.30f, 0.25f)) { Glossiness = 0.5f });
        boat.Transform.LocalScale = new Vector3(1.4f, 0.6f, 2.8f);
        boat.Transform.Position = track.EvaluatePosition(0f) + Vector3.UnitY;
        var body = boat.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.FreezeRotation = true;
        body.IsKinematic = true;
        var rider = boat.AddComponent<SplineRider>();
        rider.spline = track;

        // Left unparented, because the boat's uneven scale would stretch a child sphere.
        var marker = Primitives.CreateObject(PrimitiveKind.Sphere, "Ray hit", new Material(new Color(1f, 0.95f, 0.3f)) { Unlit = true });
        marker.Transform.LocalScale = new Vector3(0.35f, 0.35f, 0.35f);
        rider.hitMarker = marker.Transform;
        return rider;
    }

    private static void AddCamera(Transform target)
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>().FieldOfView = 60f;
        // Only a starting place, offset along world axes; FollowCamera then eases towards its own
        // offset, which turns with the target.
        camera.Transform.Position = target.Position + new Vector3(0, 6, -10);
        camera.AddComponent<FollowCamera>().target = target;
    }

    private static void AddBuoys(Spline track)
    {
        var colors = new[] { new Color(0.95f, 0.25f, 0.25f), new Color(1f, 0.85f, 0.2f), new Color(0.3f, 0.85f, 0.4f) };
        for (int i = 0; i < 12; i++)
        {
            // Even spacing by distance, shifted 8 units to keep the first buoy off the rider's
            // start. On a track 300 long they stand at 8, 33, 58 and so on up to 283.
            var point = track.EvaluateAtDistance(track.Length * i / 12f + 8f);
            var kind = i % 3 == 1 ? PrimitiveKind.Cylinder : PrimitiveKind.Box;
            var buoy = Primitives.CreateObject(kind, $"Buoy {i}", new Material(colors[i % 3]));
            float side = i % 2 == 0 ? -1f : 1f;
            // Even buoys go left, odd ones right, 3.6 from the centre line: still over water,
            // short of the bank edge at 4.3.
            buoy.Transform.Position = point.Position + point.Right * side * (WaterWidth / 2f - 0.9f) + Vector3.UnitY * 0.3f;
            buoy.Transform.LocalScale = kind == PrimitiveKind.Cylinder ? new Vector3(0.7f, 0.4f, 0.7f) : new Vector3(0.8f, 0.8f, 0.8f);
            // Periods run from 1.6 to 3.8 and turning speeds from 30 to 140 degrees per second, so
            // no two buoys move in step.
            buoy.AddComponent<Bobber>().period = 1.6f + 0.2f * i;
            buoy.AddComponent<Spinner>().degreesPerSecond = new Vector3(0, 30 + 10 * i, 0);
        }
    }
}
