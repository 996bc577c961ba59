/*
 * Runs the demo headless through DemoRunner, then inspects the objects it leaves in the engine
 * with GameObject.Find. The first test keeps stepping that same engine while ScriptedInput
 * supplies the touches and keys, so its steps depend on their order and on the frames run between
 * them. The shadow and tree test checks world matrices, partly through a render queue it builds
 * itself. The chime test needs no scene and only measures the synthesised samples.
 */
using System.Numerics;
using Keel;
using Keel.Effects;
using Keel.Input;
using Keel.Platform;
using Keel.Scenes;

namespace Keel.Demo.Tests;

/// <summary>The engine demo run headless through its own runner, then played on by script.</summary>
public class DemoSceneTests
{
    [Fact]
    public void The_demo_boosts_by_itself_then_reacts_to_the_button_the_b_key_and_space()
    {
        // Errors are compared with this starting count, so ones logged earlier in the process do
        // not fail the test.
        int errorsAtStart = Log.ErrorCount;
        var options = DemoCommandLine.Parse(new[] { "--headless", "--frames", "200" });
        Assert.Equal(0, new DemoRunner(options).Run());
        Assert.Equal(errorsAtStart, Log.ErrorCount);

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
        Assert.True(hud.speedStreaks!.IsPlaying && hud.speedStreaks.ParticleCount > 0, "speed streaks fly over the HUD");
        Assert.True(hud.speedStreaks.IsDrawnByCanvas);

        var input = new ScriptedInput();
        // Replaced only after the run, so the frames from here on read what the script presses.
        Touch.Source = input;
        // 180 frames are three seconds at 60 a second, long enough for the boost and its effects
        // to die away, so the speed read below is the cruising speed.
        Engine.RunFrames(180);
        Assert.False(boost.IsBoosting);
        Assert.Equal(0f, boost.chaseCamera.AmplitudeGain);
        Assert.True(hud.boostButton.Interactable);
        Assert.False(hud.speedStreaks.IsAlive());
        float cruiseSpeed = rider.speed;

        // The press is aimed at the centre of the button's image, so it reaches the boost through
        // pointer input and not through a direct call.
        var button = hud.boostButton.GetComponent<Keel.UI.Image>()!.RectTransform.GetWorldBounds().Center;
        input.Press(0, button);
        Engine.RunFrame();
        input.Release(0);
        Engine.RunFrames(30);
        Assert.Equal(2, boost.BoostCount);
        Assert.True(rider.speed > cruiseSpeed);

        // The second boost gets the same three seconds to end before the key asks for a third.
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
        Assert.Same(overview.overview, rig.LiveCamera);
        // One frame after the key, the overview camera is already the live one while the blend is
        // still running.
        Assert.True(rig.IsBlending);
        Assert.Equal(errorsAtStart, Log.ErrorCount);
    }

    [Fact]
    public void Shadows_lie_on_the_water_under_the_boat_and_the_trees_stand_facing_the_camera()
    {
        var options = DemoCommandLine.Parse(new[] { "--headless", "--frames", "120" });
        Assert.Equal(0, new DemoRunner(options).Run());

        var rider = GameObject.Find<SplineRider>()!;
        var shadow = rider.GetComponent<GroundShadow>()!.Shadow!;
        Assert.True(shadow.Visible);
        var under = shadow.Transform.Position;
        Assert.Equal(rider.LastHitPoint.Y + 0.03f, under.Y, 3);
        Assert.True(Vector2.Distance(new(under.X, under.Z), new(rider.Transform.Position.X, rider.Transform.Position.Z)) < 0.5f);
        // TransformNormal ignores translation, so this is the direction the sprite's -Z side
        // faces; a Y near 1 means it lies flat, facing up.
        var face = Vector3.TransformNormal(-Vector3.UnitZ, shadow.WorldMatrixFor(null));
        Assert.True(Vector3.Normalize(face).Y > 0.999f, $"the shadow faces {face}");

        var camera = Keel.Rendering.Camera.Main!;
        var queue = new Keel.Rendering.RenderQueueBuilder();
        queue.Build(camera);
        int trees = 0, shadows = 0;
        foreach (var item in queue.Transparent)
        {
            if (item.Renderer is not Keel.Rendering.SpriteRenderer sprite) continue;
            if (sprite.GameObject.Name.StartsWith("Tree"))
            {
                trees++;
                Assert.True(Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, item.World)).Y > 0.999f, "trees stand upright");
            }
            else if (sprite.GameObject.Name == "Blob shadow") shadows++;
        }
        Assert.True(trees > 0, "trees are in view");
        Assert.True(shadows > 0, "shadows are in view");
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
        // Full scale is 1, so a higher peak would clip; the lower limit catches a chime that is
        // nearly silent.
        Assert.InRange(peak, 0.5f, 1f);
    }
}
