using System.Numerics;
using Keel.Cameras;
using Keel.Content;
using Keel.Mathematics;
using Keel.Physics;
using Keel.Platform;
using Keel.Rendering;
using Keel.Scenes;
using T1;

/// <summary>The game's scenes in build order: the loading scene first, then the game scene.</summary>
public static class GameScenes
{
    public const string LoadingSceneName = "Loading";
    public const string GameSceneName = "__GameScene";

    /// <summary>The UI test bench, registered in developer builds only (Wakeline --ui-test).</summary>
    public const string UITestSceneName = "DebugUITest";

    public const string DebugPanelId = "ui/debug_panel";
    public const string UITestBenchId = "ui/debug/test_bench";

    public const string LoadFailureAdvice = "Reinstall the game to restore its content, or repair the file named above. Close the window to quit.";

    /// <summary>
    /// Why the game scene could not be built (a damaged content file: its name, the place in it and what is
    /// wrong), or null while it could. The scene then holds only the load failure screen.
    /// </summary>
    public static string? LoadFailure { get; private set; }

    public static void Register()
    {
        LoadFailure = null;
        SceneSystem.Register(LoadingSceneName, BuildLoadingScene);
        SceneSystem.Register(GameSceneName, BuildGameScene);
#if DEBUG_ENABLED
        SceneSystem.Register(UITestSceneName, BuildUITestScene);
#endif
    }

    private static void BuildLoadingScene(Scene scene)
    {
        var manager = new GameObject("LoadingController").AddComponent<LoadingController>();
        manager.loadingTemplate = LoadingCanvasBuilder.Build();
    }

    /// <summary>The race, built from the level catalog; or the load failure screen when its content is damaged.</summary>
    private static void BuildGameScene(Scene scene)
    {
        GameContent.Register();
        SetUpCollisionLayers();
        GameQuality.ConfigureLevels();
        LevelCatalog catalog;
        GameObject resultScreen;
        try
        {
            // Everything the race uses is reached from the catalog, so this is where damaged content shows.
            catalog = ContentLibrary.Current.LoadAsset<LevelCatalog>(LevelCatalog.DocumentId);
            // A catalog that names no result screen still gets the shipped one: without it no level could be left.
            resultScreen = catalog.levelCompletePanel ?? ContentLibrary.Current.LoadTemplate(LevelCompletePanelBuilder.TemplateId);
        }
        catch (ContentException e)
        {
            // The message names the file and the place in it: a stack trace would add nothing for the reader.
            FailToLoad(e);
            return;
        }
        long step = Keel.Diagnostics.LoadProfiler.Begin();
        AddAudio();
        BuildRace(catalog, resultScreen);
        Keel.Diagnostics.LoadProfiler.End(SceneBuildStep, step);
    }

    /// <summary>The load step that builds the race scene's objects (its content reads are their own step).</summary>
    public const string SceneBuildStep = "scene build";

    /// <summary>
    /// The audio manager with the sound library. The first one lives on across levels and the copies later
    /// builds make remove themselves. A damaged library is logged and the race runs silent.
    /// </summary>
    private static void AddAudio()
    {
        if (OrbiscaAudio.AudioManager.Instance is { IsDestroyed: false } live && live.GameObject.Scene == SceneSystem.PersistentScene) return;
        ContentLibrary.Current.TryLoadAsset<OrbiscaAudio.Sounds>(OrbiscaAudio.Sounds.DocumentId, out var sounds);
        var manager = new GameObject("AudioManager").AddComponent<OrbiscaAudio.AudioManager>();
        manager.sfx = sounds;
    }

    private static void FailToLoad(ContentException e)
    {
        LoadFailure = e.Message;
        Keel.Platform.Log.Error("The game's content could not be loaded: " + e.Message);
        LoadFailureCanvasBuilder.Build(ScreenText(e), LoadFailureAdvice);
    }

    /// <summary>The failure as the screen shows it: the file, the place in it, the reason, then what led there.</summary>
    private static string ScreenText(ContentException e)
    {
        var text = $"{e.File}\n{e.JsonPath}\n\n{e.Reason}";
        if (e.ReferencedFrom.Count > 0) text += "\n\nreached from " + string.Join(", ", e.ReferencedFrom);
        return text;
    }

    /// <summary>
    /// The race: the scene manager, the game state, the player's driver and controls, the camera
    /// and sun, the result screen, and the level manager holding the authored tracks, boats and bot behaviours.
    /// </summary>
    private static void BuildRace(LevelCatalog catalog, GameObject resultScreen)
    {
        var manager = new GameObject("GameManager").AddComponent<GameManager>();
        manager.commonResources = catalog.common;
        // The music lives across level loads; the first race scene creates it.
        GameMusic.Ensure();
        new GameObject("GameState").AddComponent<GameState>();
        new GameObject("Controls").AddComponent<Controls>();
        AddSunAndSky();
        AddPlayer(AddCameraRig(catalog.cameraRig));
        var ui = AddGameUI(catalog.gameUI);
        LevelCompletePanelBuilder.Build(ui, resultScreen);
        // The world canvas carries the bots' labels.
        if (catalog.worldCanvas != null) GameObject.Instantiate(catalog.worldCanvas);
        if (catalog.leaderPointer != null) GameObject.Instantiate(catalog.leaderPointer);

        var level = new GameObject("LevelManager").AddComponent<LevelManager>();
        level.resources = catalog.resources;
        level.tracks = new List<LevelData>(catalog.tracks);
        level.behaviours = new List<BotBehaviourData>(catalog.behaviours);
        AddDebugger();
        AddPerformance(level.Transform);
    }

    /// <summary>The frame-rate measurement of the first race and the quality switches over the race's objects.</summary>
    private static void AddPerformance(Transform race)
    {
        var performance = new GameObject("Performance");
        performance.AddComponent<FPSTracker>().autostart = true;
        performance.AddComponent<PerformanceManager>().rootObjects.Add(race);
    }

    /// <summary>
    /// The debugger is part of every race scene; a shipped build's removes itself when it starts. Only a developer
    /// build loads the debug panel it fills.
    /// </summary>
    private static void AddDebugger()
    {
#if DEBUG_ENABLED
        new GameObject("Debugger").AddComponent<GameDebugger>().debugUi = LoadDeveloperScreen(DebugPanelId)?.GetComponent<DebugUI>();
#else
        new GameObject("Debugger").AddComponent<GameDebugger>();
#endif
    }

#if DEBUG_ENABLED
    /// <summary>A damaged developer screen is a warning: the race plays on without it.</summary>
    private static GameObject? LoadDeveloperScreen(string id)
    {
        try
        {
            return GameObject.Instantiate(ContentLibrary.Current.LoadTemplate(id));
        }
        catch (ContentException e)
        {
            Log.Warning("The developer screen could not be loaded: " + e.Message);
            return null;
        }
    }

    /// <summary>The UI test bench: a screen with a UI manager and its test popups and panels, nothing else.</summary>
    private static void BuildUITestScene(Scene scene)
    {
        GameContent.Register();
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        LoadDeveloperScreen(UITestBenchId);
    }
#endif

    /// <summary>
    /// The screen UI from its template. Without one the race still runs with a bare UI manager (no pause or
    /// settings), so the level can still be completed.
    /// </summary>
    public static UIManager AddGameUI(GameObject? template)
    {
        if (template != null && GameObject.Instantiate(template).GetComponent<UIManager>() is { } manager) return manager;
        Log.Error($"The catalog '{LevelCatalog.DocumentId}' has no screen UI with a UI manager; the race runs without pause or settings.");
        var root = new GameObject("UIManager");
        root.AddComponent<Keel.UI.Canvas>().SortingOrder = LevelCompletePanelBuilder.SortingOrder;
        return root.AddComponent<UIManager>();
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
    /// <summary>The player moves the rig's follow targets, which the race camera's group frames.</summary>
    private static void AddPlayer(GameObject? rig)
    {
        var player = new GameObject("Player").AddComponent<Player>();
        player.boatFollow = FollowTarget(rig, "Boat follow", player);
        player.forwardFollow = FollowTarget(rig, "Forward follow", player);
    }

    private static Transform FollowTarget(GameObject? rig, string name, Player player)
    {
        if (rig?.Transform.Find(name) is { } authored) return authored;
        var target = new GameObject(name).Transform;
        target.SetParent(player.Transform, keepWorldPlacement: false);
        return target;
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

    /// <summary>
    /// The authored rig films the race. Without one the game still runs, on a still camera over the
    /// start line with the manager and a brain, so the finish camera can still take over.
    /// </summary>
    private static GameObject? AddCameraRig(GameObject? rig)
    {
        if (rig != null) return GameObject.Instantiate(rig);
        Log.Error($"The catalog '{LevelCatalog.DocumentId}' has no camera rig; the race is filmed from a still camera.");
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>().FieldOfView = 60f;
        camera.AddComponent<CameraBrain>();
        camera.AddComponent<CameraManager>();
        camera.Transform.Position = new Vector3(0, 9f, -6f);
        camera.Transform.LookAt(new Vector3(0, 0, 15.2f));
        return null;
    }
}
