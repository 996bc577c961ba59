using System.Numerics;
using Keel.Mathematics;
using Keel.Rendering;
using Keel.Scenes;
using T1;

/// <summary>The game's scenes in build order: the loading scene first, then the game scene.</summary>
public static class GameScenes
{
    public const string LoadingSceneName = "Loading";
    public const string GameSceneName = "__GameScene";

    public static void Register()
    {
        SceneSystem.Register(LoadingSceneName, BuildLoadingScene);
        SceneSystem.Register(GameSceneName, BuildGameScene);
    }

    private static void BuildLoadingScene(Scene scene)
    {
        var manager = new GameObject("LoadingController").AddComponent<LoadingController>();
        manager.loadingTemplate = LoadingCanvasBuilder.Build();
    }

    private static void BuildGameScene(Scene scene)
    {
        new GameObject("GameManager").AddComponent<GameManager>();
        AddView();
    }

    /// <summary>Sky, sun, camera and open water: the stage the level's track is built on.</summary>
    private static void AddView()
    {
        RenderSettings.Sky = new SkyGradient(new Color(0.20f, 0.46f, 0.85f), new Color(0.82f, 0.91f, 0.97f), new Color(0.55f, 0.70f, 0.80f));
        RenderSettings.AmbientColor = new Color(0.50f, 0.58f, 0.70f);
        RenderSettings.AmbientGroundColor = new Color(0.25f, 0.30f, 0.32f);
        RenderSettings.FogEnabled = true;
        RenderSettings.FogColor = new Color(0.82f, 0.91f, 0.97f);
        RenderSettings.FogStart = 60f;
        RenderSettings.FogEnd = 300f;

        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>().FieldOfView = 60f;
        camera.Transform.Position = new Vector3(0, 7, -10);
        camera.Transform.LookAt(new Vector3(0, 0, 12));

        var sun = new GameObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.LocalRotation = EulerAngles.ToQuaternion(50, 30, 0);

        var water = new GameObject("Water");
        var renderer = water.AddComponent<MeshRenderer>();
        renderer.Mesh = Primitives.Plane(400, 400, 8);
        renderer.Material = new Material(new Color(0.10f, 0.52f, 0.74f)) { Glossiness = 0.8f };
        water.Transform.Position = new Vector3(0, 0, 150);
    }
}
