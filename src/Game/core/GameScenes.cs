using System.Numerics;
using Keel.Mathematics;
using Keel.Content;
using Keel.Physics;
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

    /// <summary>
    /// The race: the scene manager, the game state, the player's driver and controls, the camera
    /// and sun, and the level manager holding the authored tracks, boats and bot behaviours.
    /// </summary>
    private static void BuildGameScene(Scene scene)
    {
        GameContent.Register();
        SetUpCollisionLayers();
        var catalog = ContentLibrary.Current.LoadAsset<LevelCatalog>(LevelCatalog.DocumentId);

        var manager = new GameObject("GameManager").AddComponent<GameManager>();
        manager.commonResources = catalog.common;
        new GameObject("GameState").AddComponent<GameState>();
        new GameObject("Controls").AddComponent<Controls>();
        AddPlayer();
        AddSunAndSky();
        AddCamera();
        LevelCompletePanelBuilder.Build();

        var level = new GameObject("LevelManager").AddComponent<LevelManager>();
        level.resources = catalog.resources;
        level.tracks = new List<LevelData>(catalog.tracks);
        level.behaviours = new List<BotBehaviourData>(catalog.behaviours);
    }

    /// <summary>
    /// A hull rides at the surface, half below it: it meets obstacles and triggers, not the surfaces it
    /// rides on (boats find those by ray casts). The contact body is only for boats touching boats.
    /// </summary>
    private static void SetUpCollisionLayers()
    {
        PhysicsLayers.SetCollision(GameLayers.Hull, GameLayers.Water, false);
        PhysicsLayers.SetCollision(GameLayers.Hull, GameLayers.Ramp, false);
        PhysicsLayers.SetCollision(GameLayers.Hull, GameLayers.Ground, false);
        for (int layer = 0; layer < 32; layer++)
            PhysicsLayers.SetCollision(GameLayers.ContactBody, layer, layer == GameLayers.ContactBody);
    }

    /// <summary>The player's driver with the two follow targets the race camera frames.</summary>
    private static void AddPlayer()
    {
        var player = new GameObject("Player").AddComponent<Player>();
        player.boatFollow = new GameObject("Boat Follow").Transform;
        player.forwardFollow = new GameObject("Forward Follow").Transform;
        player.boatFollow.SetParent(player.Transform, keepWorldPlacement: false);
        player.forwardFollow.SetParent(player.Transform, keepWorldPlacement: false);
    }

    private static void AddSunAndSky()
    {
        RenderSettings.Sky = new SkyGradient(new Color(0.20f, 0.46f, 0.85f), new Color(0.82f, 0.91f, 0.97f), new Color(0.55f, 0.70f, 0.80f));
        RenderSettings.AmbientColor = new Color(0.52f, 0.60f, 0.72f);
        RenderSettings.AmbientGroundColor = new Color(0.28f, 0.32f, 0.30f);
        RenderSettings.FogEnabled = true;
        RenderSettings.FogColor = new Color(0.82f, 0.91f, 0.97f);
        RenderSettings.FogStart = 60f;
        RenderSettings.FogEnd = 300f;

        var sun = new GameObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.LocalRotation = EulerAngles.ToQuaternion(50, 30, 0);
    }

    private static void AddCamera()
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>().FieldOfView = 60f;
        camera.AddComponent<CameraManager>();
        camera.Transform.Position = new Vector3(0, 5, -9);
    }
}
