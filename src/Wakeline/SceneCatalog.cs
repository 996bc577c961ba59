using Keel.Scenes;
using Wakeline.Demo;

namespace Wakeline;

/// <summary>The scenes of the application in build order; the first is the one the game starts in.</summary>
public static class SceneCatalog
{
    public const string EngineDemo = "EngineDemo";

    public static void RegisterAll()
    {
        SceneSystem.Register(EngineDemo, EngineDemoScene.Build);
    }
}
