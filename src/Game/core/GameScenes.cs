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
        var overlay = GameObject.CreateTemplate("[LoadingCanvas]");
        overlay.AddComponent<SceneLoadingCanvas>();
        var manager = new GameObject("LoadingController").AddComponent<LoadingController>();
        manager.loadingTemplate = overlay.GetComponent<SceneLoadingCanvas>();
    }

    private static void BuildGameScene(Scene scene)
    {
        new GameObject("GameManager").AddComponent<GameManager>();
    }
}
