using Keel.Scenes;

namespace Wakeline;

/// <summary>The scenes of the application in build order: the game's loading scene first (where the game starts), then the game scene.</summary>
public static class SceneCatalog
{
    public static void RegisterAll() => GameScenes.Register();

    public static int StartScene() => SceneSystem.IndexOf(GameScenes.LoadingSceneName);
}
