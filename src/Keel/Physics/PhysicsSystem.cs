using Keel.Scenes;
using Keel.Timing;

namespace Keel.Physics;

/// <summary>
/// Steps the physics worlds of the active scene and of the scene kept across loads, once per fixed
/// step, with the current <see cref="Time.FixedDeltaTime"/>. Installed automatically with the first
/// world; it runs after the physics tweens (see <see cref="FrameOrder"/>), so what they move is
/// simulated in the same step.
/// Disposing it (the engine does on reset) frees every world and restores the default physics settings.
/// </summary>
public sealed class PhysicsSystem : IEngineSystem, IDisposable
{
    private readonly List<PhysicsWorld> _worlds = new();

    /// <summary>The installed system, installing it first if needed.</summary>
    public static PhysicsSystem Install() => Engine.GetOrAddSystem<PhysicsSystem>();

    public void Run(EnginePhase phase)
    {
        if (phase != EnginePhase.PhysicsStep) return;
        float dt = Time.FixedDeltaTime;
        PhysicsWorld.Get(SceneSystem.ActiveScene)?.Step(dt);
        PhysicsWorld.Get(SceneSystem.PersistentScene)?.Step(dt);
    }

    public void Dispose()
    {
        foreach (var world in _worlds) world.Dispose(moveSurvivors: false);
        _worlds.Clear();
        PhysicsSettings.Reset();
    }

    internal void Track(PhysicsWorld world)
    {
        _worlds.RemoveAll(static w => w.IsDisposed);
        _worlds.Add(world);
    }
}
