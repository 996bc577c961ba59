/*
 * Checks how scenes are loaded, held back, reloaded and refused. The constructor registers two
 * scenes that each build one Marker carrying the scene's name, then loads the first, so finding
 * the Marker tells a test which scene is live.
 */
using Keel.Scenes;

namespace Keel.Tests.Scenes;

public class SceneLoadingTests
{
    private sealed class Marker : Component
    {
        public string scene = "";
    }

    public SceneLoadingTests()
    {
        Engine.Reset();
        // Registration order gives the build index: "loading" is 0 and "game" is 1, which the
        // held-activation test relies on. Index 7 is therefore out of range.
        SceneSystem.Register("loading", _ => new GameObject("m").AddComponent<Marker>().scene = "loading");
        SceneSystem.Register("game", _ => new GameObject("m").AddComponent<Marker>().scene = "game");
        SceneSystem.LoadNow("loading");
    }

    [Fact]
    public void Held_activation_stops_progress_at_ninety_percent_until_allowed()
    {
        var op = SceneSystem.LoadAsync("game");
        op.AllowActivation = false;
        bool completed = false;
        op.Completed += _ => completed = true;

        // Thirty frames give the load ample time, so it is the withheld permission that keeps it
        // at 0.9, with the old scene still in place.
        Engine.RunFrames(30);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.False(completed);
        Assert.Equal("loading", GameObject.Find<Marker>()!.scene);

        op.AllowActivation = true;
        Engine.RunFrame();
        Assert.True(op.IsDone);
        Assert.True(completed);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("game", GameObject.Find<Marker>()!.scene);
        Assert.Equal(1, SceneSystem.ActiveScene!.BuildIndex);
    }

    [Fact]
    public void Reloading_the_active_scene_builds_it_afresh()
    {
        // Fetched before the reload, because afterwards Find returns the new marker and the old
        // one could no longer be reached.
        var first = GameObject.Find<Marker>()!;
        SceneSystem.ReloadActive();
        Engine.RunFrame();
        var second = GameObject.Find<Marker>()!;
        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, second);
        Assert.Equal("loading", second.scene);
    }

    [Fact]
    public void Unknown_scenes_are_refused()
    {
        Assert.Throws<ArgumentException>(() => SceneSystem.Load("nowhere"));
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneSystem.LoadAsync(7));
    }
}
