using Keel.Scenes;
using Keel.Timing;

namespace Keel.Testing;

/// <summary>A fresh engine with one empty active scene, and frame-running helpers for tests.</summary>
public static class TestScene
{
    public static Scene Start(EngineOptions? options = null, string name = "Untitled")
    {
        Engine.Reset(options);
        return SceneSystem.CreateEmptyActiveScene(name);
    }

    /// <summary>Runs frames until game time reaches <paramref name="seconds"/> (within a microsecond).</summary>
    public static void RunUntilGameTime(double seconds)
    {
        while (Time.GameTime < seconds - 1e-6) Engine.RunFrame();
    }
}
