/*
 * Checks the life of a singleton component: created on first access, kept across scene loads,
 * replaced when its object has died, and no longer created after the quit event.
 */
using Keel;
using Keel.Platform;
using Keel.Scenes;

namespace Game.Tests.Core;

public class SingletonTests
{
    public sealed class Service : Singleton<Service>;

    public SingletonTests()
    {
        Engine.Reset();
        // The instance is held in static state that outlives a test, so it is cleared along with
        // the engine.
        Service.ResetForTests();
        SceneSystem.Register("a", _ => { });
        SceneSystem.LoadNow("a");
    }

    [Fact]
    public void The_instance_is_created_once_on_an_object_that_survives_scene_loads()
    {
        var first = Service.Instance!;
        Assert.Same(first, Service.Instance);
        Assert.Equal(typeof(Service).FullName + " (Singleton)", first.Name);
        Assert.True(first.GameObject.Scene!.IsPersistent);
        SceneSystem.ReloadActive();
        Engine.RunFrame();
        Assert.Same(first, Service.Instance);
        // A scene load does not remove this object, so the test destroys it itself.
        GameObject.DestroyImmediate(first.GameObject);
    }

    [Fact]
    public void An_instance_that_died_with_its_scene_is_replaced_and_quitting_ends_it()
    {
        var inScene = new GameObject("local").AddComponent<Service>();
        Assert.Same(inScene, Service.Instance);
        SceneSystem.ReloadActive();
        Engine.RunFrame();
        var replacement = Service.Instance;
        Assert.NotNull(replacement);
        Assert.NotSame(inScene, replacement);

        // After quitting, a destroyed instance must give null instead of a new object.
        ApplicationEvents.RaiseQuit();
        GameObject.DestroyImmediate(replacement!.GameObject);
        Assert.Null(Service.Instance);
    }
}
