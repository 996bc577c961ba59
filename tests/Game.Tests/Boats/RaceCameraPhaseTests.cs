/*
 * Loads the real game scene, waits until it is playable, and follows which camera is live from the
 * grid through the race to the finish. The level's own calls, StartRace and CompleteLevel, drive
 * the changes, and the CameraBrain shows the result after a frame has run. The phases build on
 * each other, so their order matters.
 */
using System.Numerics;
using Keel;
using Keel.Cameras;
using Keel.Rendering;
using Keel.Scenes;
using T1;

// Not "Game.Tests.Boats": that name would hide the game's Boats namespace from every test.
namespace Game.Tests.Racers;

/// <summary>The game scene as the game builds it from the shipped content, filmed by its authored rig.</summary>
public class RaceCameraPhaseTests
{
    /// <summary>
    /// These statics outlive a test, so they are set again before the scene loads and reads them.
    /// </summary>
    public RaceCameraPhaseTests()
    {
        GameTestScene.ResetEngine();
        Save._instance = null;
        GameDebugger.botsEnabled = true;
        LevelManager.CurrentLevelNumber = static () => GameManager.CurrentLevel;
        GameScenes.Register();
    }

    [Fact]
    public void The_opening_camera_frames_the_grid_until_the_race_starts_and_the_finish_camera_takes_over_at_completion()
    {
        SceneSystem.LoadNow(GameScenes.GameSceneName);
        var game = GameObject.Find<GameManager>()!;
        for (int i = 0; i < 600 && !(game.GameReady && Controls.Enabled); i++) Engine.RunFrame();
        Assert.True(game.GameReady, "the level never became ready");

        var cameras = The.CameraManager!;
        var brain = cameras.GetComponent<CameraBrain>()!;
        var level = The.LevelManager!;
        Assert.Same(cameras.initialVirtualCamera, brain.LiveCamera);
        // The far clip comes from the track chosen for the current level, so both cameras must
        // match that track and not a fixed number.
        float drawDistance = level.tracks[LevelManager.GetTrackIndex(GameManager.CurrentLevel, level.tracks.Count)].drawDistance;
        Assert.Equal(drawDistance, cameras.initialVirtualCamera!.FarClip);
        Assert.Equal(drawDistance, cameras.virtualCamera!.FarClip);

        // Every racer well inside the view; the quay behind the start of the track below its bottom edge.
        var main = cameras.Main!;
        foreach (var driver in level.Drivers)
        {
            var p = main.WorldToViewportPoint(driver.Boat!.Transform.Position);
            Assert.InRange(p.X, 0.1f, 0.9f);
            Assert.InRange(p.Y, 0.15f, 0.6f);
        }
        var trackStart = level.GetFirstSpline()!.EvaluateAtDistance(0f).Position;
        // Viewport y is 0 at the bottom edge, so a negative value puts the point, 0.5 m above the
        // track's start, out of view.
        Assert.True(main.WorldToViewportPoint(trackStart + new Vector3(0f, 0.5f, 0f)).Y < 0f, "the quay shows at the bottom of the opening view");

        level.StartRace();
        Engine.RunFrame();
        Assert.Equal(0, cameras.initialVirtualCamera.Priority);
        Assert.Same(cameras.virtualCamera, brain.LiveCamera);
        Assert.True(brain.IsBlending);
        // The opening camera's priority fell to 0, which hands over to the race camera; the blend
        // must have ended within these 90 frames.
        Engine.RunFrames(90);
        Assert.False(brain.IsBlending);

        level.CompleteLevel();
        Engine.RunFrame();
        var finish = brain.LiveCamera!;
        Assert.Equal(LevelManager.FinishCameraPriority, finish.Priority);
        // Each track piece may carry a finish camera, so the check ties the live one to the last
        // segment.
        Assert.True(finish.Transform.IsChildOf(level.Segments[^1].Transform), "the live camera is not the last track piece's");
    }
}
