/*
 * Gives static access to the current scene's services, found by type with inactive objects left
 * out. Init runs DefaultCollect and then Collect, an order that matters because Collect derives
 * CameraManager from the InternalCameraManager found first. Sounds and Switcher are set by neither
 * step.
 */
using Keel.Scenes;
using OrbiscaAudio;
using T1;

/// <summary>
/// The registry of the scene's single services, refilled by every scene manager at scene start.
/// </summary>
public static class The
{
    public static Player? Player;
    public static LevelManager? LevelManager;
    public static Boats.Resources? Resources;
    public static UIWorldCanvas? WorldCanvas;
    public static CameraManager? CameraManager;
    public static UIManager? UIManager;
    public static CommonResourcesData? Common;
    public static Sounds? Sounds;
    public static MusicSwitcher? Switcher;
    public static CoreSceneManager? CoreManager;
    public static Transform? Trashbin;
    public static BaseCameraManager? InternalCameraManager;
    public static GameStateBase? GameState;

    public static void Init()
    {
        DefaultCollect();
        Collect();
    }

    public static void DefaultCollect()
    {
        UIManager = Find<UIManager>(false);
        CoreManager = Find<CoreSceneManager>(false);
        InternalCameraManager = Find<BaseCameraManager>(false);
        GameState = Find<GameStateBase>(false);
        Common = CoreManager?.commonResources;
        // Each call makes a new object, so run this once per scene start.
        Trashbin = new GameObject("[Trashbin]").Transform;
    }

    public static void Collect()
    {
        Player = Find<Player>(false);
        LevelManager = Find<LevelManager>(false);
        WorldCanvas = Find<UIWorldCanvas>(false);
        // Without a level manager, Resources keeps its earlier value, unlike the fields around it.
        if (LevelManager != null) Resources = LevelManager.resources;
        // Null when the scene's camera manager is missing or of another type.
        CameraManager = InternalCameraManager as CameraManager;
    }

    public static T? Find<T>(bool includeInactive) where T : class => GameObject.Find<T>(includeInactive);
}
