using Keel.Scenes;
using Wakeline.Demo;

namespace Wakeline;

/// <summary>
/// The scenes of the application in build order: the game's loading scene first (where the game
/// starts), then the game scene, then the engine demo that --demo opens.
/// </summary>
public static class SceneCatalog
{
    public const string EngineDemo = "EngineDemo";

    public static void RegisterAll()
    {
        GameScenes.Register();
        SceneSystem.Register(EngineDemo, EngineDemoScene.Build);
    }

    public static int StartScene(CommandLineOptions options) =>
        options.Demo ? SceneSystem.IndexOf(EngineDemo) : SceneSystem.IndexOf(GameScenes.LoadingSceneName);
}
