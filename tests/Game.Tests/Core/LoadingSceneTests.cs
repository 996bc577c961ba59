/*
 * Runs the loading scene frame by frame and checks when it hands over to the game scene. Three
 * things hold it back: the scene must be read, a minimum time must pass and the services must be
 * ready. The constructor resets the engine, marks the services as ready and registers the scenes,
 * so a test changes only the condition it is about.
 */
using Keel;
using Keel.Scenes;
using QuenorSpace;
using T1;

namespace Game.Tests.Core;

public class LoadingSceneTests
{
    public LoadingSceneTests()
    {
        GameTestScene.ResetEngine();
        // A static flag that outlives a test, so it is set again here before each one.
        QuenorManager.initialized = true;
        GameScenes.Register();
    }

    /// <summary>
    /// The game scene is recognised by its GameManager being present.
    /// </summary>
    private static bool InGameScene => GameObject.Find<GameManager>() != null;

    [Fact]
    public void A_quickly_read_game_scene_still_waits_for_the_minimum_time()
    {
        SceneSystem.LoadNow(GameScenes.LoadingSceneName);
        var loading = GameObject.Find<LoadingController>()!;
        Engine.RunFrames(30); // the scene is read within a few frames
        Assert.True(loading.progressScene > LoadingController.ReadyThreshold);
        Assert.False(InGameScene);

        // Starts at 30 to count the frames already run. The limit of 200 ends the loop if the
        // scene never changes.
        int frames = 30;
        while (!InGameScene && frames < 200) { Engine.RunFrame(); frames++; }
        // 1.5 s at 60 frames per second is about 90 frames, plus the frame that activates the scene.
        Assert.InRange(frames, 89, 93);
    }

    [Fact]
    public void The_loading_screen_waits_for_the_services_and_continues_once_they_are_ready()
    {
        QuenorManager.initialized = false;
        SceneSystem.LoadNow(GameScenes.LoadingSceneName);
        // 300 frames are about 5 seconds, far beyond the minimum time, so only the missing
        // services can be holding the scene back.
        Engine.RunFrames(300);
        Assert.False(InGameScene);
        QuenorManager.initialized = true;
        Engine.RunFrames(3);
        Assert.True(InGameScene);
    }

    [Fact]
    public void The_overlay_is_created_once_and_survives_the_scene_change()
    {
        SceneSystem.LoadNow(GameScenes.LoadingSceneName);
        var overlay = CoreSceneManager.loadingObject;
        Assert.NotNull(overlay);
        Assert.Equal("v" + Publisher.AppVersion, overlay!.buildVersionLabel!.Value);
        Engine.RunFrames(120);
        Assert.True(InGameScene);
        // The same object must still be there, not a new one of the same kind, which is why the
        // reference is compared.
        Assert.Same(overlay, CoreSceneManager.loadingObject);
        Assert.False(overlay.IsDestroyed);
    }

    [Fact]
    public void Loading_progress_reaches_1_5_seconds_after_about_90_frames()
    {
        SceneSystem.LoadNow(GameScenes.LoadingSceneName);
        var loading = GameObject.Find<LoadingController>()!;
        Engine.RunFrames(90);
        // The value is in seconds: 90 frames at 60 per second. Two decimals allow for rounding as
        // frame times add up.
        Assert.Equal(1.5f, loading.fake_loading_progress, 2);
    }
}
