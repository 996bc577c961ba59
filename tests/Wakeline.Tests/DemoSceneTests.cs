/*
 * Runs the demo scene in the test process through GameRunner, then keeps stepping the same engine
 * with scripted input. The scene's objects are still there after Run returns, so GameObject.Find
 * reaches them and their state can be checked between frames. Each input is set before a frame is
 * run, because the scene reacts only as frames advance. A separate test checks the samples of the
 * synthesised chime.
 */
using Keel;
using Keel.Effects;
using Keel.Input;
using Keel.Platform;
using Keel.Scenes;
using Wakeline.Demo;

namespace Wakeline.Tests;

/// <summary>The engine demo run headless through the same runner as the game, then played on by script.</summary>
public class DemoSceneTests
{
    [Fact]
    public void The_demo_boosts_by_itself_then_reacts_to_the_button_the_b_key_and_space()
    {
        using var dir = new TempDirectory("wakeline-demo-");
        var report = dir.File("r.json");
        var options = CommandLineParser.Parse(new[] { "--demo", "--headless", "--frames", "200", "--report", report, "--data-dir", dir.Path });
        Assert.Equal(0, new GameRunner(options).Run());
        RunChecks.ReportOfCleanRun(dir.Path, report);

        // Frame 200 is a third of a second into the boost the demo fires at 3 s.
        var boost = GameObject.Find<BoostController>()!;
        var hud = GameObject.Find<RaceHud>()!;
        var rider = GameObject.Find<SplineRider>()!;
        Assert.Equal(1, boost.BoostCount);
        Assert.True(boost.IsBoosting);
        Assert.Equal(boost.boostSpeed, rider.speed, 3);
        Assert.Equal((int)MathF.Round(boost.boostSpeed * RaceHud.KmhPerMetrePerSecond), hud.ShownKmh);
        Assert.True(boost.chaseCamera!.AmplitudeGain > 0f, "the chase camera shakes");
        Assert.True(boost.sparks!.ParticleCount > 0, "sparks fly");
        Assert.True(boost.chime!.IsPlaying, "the chime was scheduled");
        Assert.False(hud.boostButton!.Interactable);

        // The count is taken here and compared at the end, so just the errors logged during the
        // scripted part matter.
        int errorsBefore = Log.ErrorCount;
        var input = new ScriptedInput();
        Touch.Source = input;
        // At 60 frames a second this is three more seconds, enough for the boost to end and the
        // button to become usable again.
        Engine.RunFrames(180);
        Assert.False(boost.IsBoosting);
        Assert.Equal(0f, boost.chaseCamera.AmplitudeGain);
        Assert.True(hud.boostButton.Interactable);
        float cruiseSpeed = rider.speed;

        var button = hud.boostButton.GetComponent<Keel.UI.Image>()!.RectTransform.GetWorldBounds().Center;
        input.Press(0, button);
        // The frame between press and release lets the engine see the finger down; with both set
        // before one frame, the touch could be missed.
        Engine.RunFrame();
        input.Release(0);
        Engine.RunFrames(30);
        Assert.Equal(2, boost.BoostCount);
        Assert.True(rider.speed > cruiseSpeed);

        // The button's boost has to run out before the key is tried, so that the count can go from
        // 2 to 3.
        Engine.RunFrames(180);
        input.PressKey(Key.B);
        Engine.RunFrame();
        input.ReleaseKey(Key.B);
        Assert.Equal(3, boost.BoostCount);

        var rig = GameObject.Find<Keel.Cameras.CameraBrain>()!;
        var overview = GameObject.Find<OverviewCameraSwitch>()!;
        input.PressKey(Key.Space);
        Engine.RunFrame();
        input.ReleaseKey(Key.Space);
        // After a single frame the overview camera is already the live one while the picture is
        // still blending towards it.
        Assert.Same(overview.overview, rig.LiveCamera);
        Assert.True(rig.IsBlending);
        Assert.Equal(errorsBefore, Log.ErrorCount);
    }

    [Fact]
    public void The_boost_chime_starts_and_ends_on_silence_without_clipping()
    {
        var clip = ChimeSynth.Create();
        var samples = clip.Samples;
        Assert.Equal((ChimeSynth.SampleRate, 1), (clip.Frequency, clip.Channels));
        Assert.Equal(ChimeSynth.LengthSeconds, clip.Length, 3);
        Assert.Equal(0f, samples[0]);
        Assert.True(MathF.Abs(samples[^1]) < 1e-4f, $"last sample {samples[^1]}");
        float peak = 0f;
        foreach (var s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        // The lower bound rejects a chime that is nearly silent; 1 is full scale, beyond which
        // samples would clip.
        Assert.InRange(peak, 0.5f, 1f);
    }
}
