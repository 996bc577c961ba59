using System.Numerics;
using Keel.Mathematics;
using Keel.Rendering;
using Keel.Scenes;

namespace Wakeline.Demo;

/// <summary>
/// A small scene that exercises the engine: lit objects turning in frame calls and bobbing in physics
/// steps, a camera, sky and fog, and a ball that follows the finger.
/// </summary>
public static class EngineDemoScene
{
    public static void Build(Scene scene)
    {
        SetUpSkyAndFog();
        AddCamera();
        AddSun();
        AddWater();
        AddBuoys();
        var ball = Primitives.CreateObject(PrimitiveKind.Sphere, "Ball", new Material(new Color(1f, 0.55f, 0.15f)) { Glossiness = 0.6f });
        ball.Transform.Position = new Vector3(0, 0.5f, 4);
        ball.AddComponent<FingerFollower>();
    }

    private static void SetUpSkyAndFog()
    {
        RenderSettings.Sky = new SkyGradient(new Color(0.22f, 0.48f, 0.86f), new Color(0.80f, 0.90f, 0.97f), new Color(0.55f, 0.70f, 0.80f));
        RenderSettings.AmbientColor = new Color(0.50f, 0.58f, 0.70f);
        RenderSettings.AmbientGroundColor = new Color(0.25f, 0.30f, 0.32f);
        RenderSettings.FogEnabled = true;
        RenderSettings.FogColor = new Color(0.80f, 0.90f, 0.97f);
        RenderSettings.FogStart = 25f;
        RenderSettings.FogEnd = 90f;
    }

    private static void AddCamera()
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>().FieldOfView = 55f;
        camera.Transform.Position = new Vector3(0, 6, -9);
        camera.Transform.LookAt(new Vector3(0, 0, 8));
    }

    private static void AddSun()
    {
        var sun = new GameObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.LocalRotation = EulerAngles.ToQuaternion(50, 30, 0);
    }

    private static void AddWater()
    {
        var water = new GameObject("Water");
        water.AddComponent<MeshRenderer>().Mesh = Primitives.Plane(60, 200, 4);
        water.GetComponent<MeshRenderer>()!.Material = new Material(new Color(0.10f, 0.55f, 0.75f)) { Glossiness = 0.8f };
        water.Transform.Position = new Vector3(0, 0, 80);
    }

    private static void AddBuoys()
    {
        var colors = new[] { new Color(0.95f, 0.25f, 0.25f), new Color(1f, 0.85f, 0.2f), new Color(0.3f, 0.85f, 0.4f) };
        for (int i = 0; i < 9; i++)
        {
            var kind = i % 3 == 1 ? PrimitiveKind.Cylinder : PrimitiveKind.Box;
            var buoy = Primitives.CreateObject(kind, $"Buoy {i}", new Material(colors[i % 3]));
            float side = i % 2 == 0 ? -3.5f : 3.5f;
            buoy.Transform.Position = new Vector3(side, 0.6f, 4 + i * 5f);
            buoy.Transform.LocalScale = kind == PrimitiveKind.Cylinder ? new Vector3(0.8f, 0.5f, 0.8f) : new Vector3(1f, 1f, 1f);
            buoy.AddComponent<Bobber>().period = 1.6f + 0.2f * i;
            buoy.AddComponent<Spinner>().degreesPerSecond = new Vector3(0, 30 + 10 * i, 0);
        }
    }
}
