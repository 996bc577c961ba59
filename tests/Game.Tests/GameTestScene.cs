using Keel;
using Keel.Platform;
using Keel.Scenes;
using T1;

namespace Game.Tests;

/// <summary>A bare scene manager for framework tests: records its load call and nothing else.</summary>
public sealed class TestSceneManager : CoreSceneManager
{
    public int LoadCalls;
    public override void LoadGame() => LoadCalls++;
}

/// <summary>Starts a fresh engine with an in-memory-backed store and a scene whose manager is built first.</summary>
public static class GameTestScene
{
    private static TempStore? _store;

    public static void ResetEngine(EngineOptions? options = null)
    {
        Engine.Reset(options);
        // One store folder at a time: the previous test's folder goes, so runs leave nothing behind but the last.
        _store?.Dispose();
        _store = new TempStore("wakeline-game-tests-");
        PoolManager.Clear();
        GameTime.ResetForTests();
        CoreSceneManager.loadingObject = null;
        GameQuality.ClearCache();
        QuenorSpace.QuenorServices.Reset();
    }

    /// <summary>Registers and loads a scene built by <paramref name="build"/> with a manager of type TManager.</summary>
    public static TManager Load<TManager>(Action<Scene>? build = null, string name = "test") where TManager : CoreSceneManager, new()
    {
        if (SceneSystem.IndexOf(name) < 0)
            SceneSystem.Register(name, scene =>
            {
                build?.Invoke(scene);
                new GameObject("Manager").AddComponent<TManager>();
            });
        SceneSystem.LoadNow(name);
        return GameObject.Find<TManager>()!;
    }
}
