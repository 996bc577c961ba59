/*
 * Tests components that animate a scale, rotation, position or alpha from one value to another,
 * with loops, easing and a choice of clock. Pulse builds a scale animation on an inactive object
 * and activates it once configured, because enabling is what writes the first value. Record then
 * steps the engine and samples the scale once per frame, and CountJumpsDown finds restarts in
 * those samples. Tests that pause the game use UiTestScene.RunFor, since Record waits on game
 * time.
 */
using System.Numerics;
using Keel;
using Keel.Rendering;
using Keel.Scenes;
using Keel.Timing;
using Keel.Tweening;
using Keel.UI;

namespace Game.Tests.UI;

public class FromToTests
{
    /// <summary>
    /// With a range of 1 to 2 over one second, this is also the largest change of scale expected in
    /// one frame.
    /// </summary>
    private const float Frame = 1f / 60f;

    public FromToTests() => TestScene.Start();

    private static FromToScale Pulse(FromToAnimation.LoopType loopType, int loops, float duration = 1f)
    {
        var obj = new GameObject("Pulse");
        // Enabling applies the starting value, so the fields must be set while the object is
        // inactive.
        obj.SetActive(false);
        var scale = obj.AddComponent<FromToScale>();
        scale.from = Vector3.One;
        scale.to = new Vector3(2f);
        scale.loopType = loopType;
        scale.loops = loops;
        scale.duration = duration;
        obj.SetActive(true);
        return scale;
    }

    private static List<float> Record(FromToScale scale, double seconds)
    {
        var values = new List<float>();
        double end = Time.GameTime + seconds;
        // Waits on game time, so it would not end with a time scale of zero. The 1e-6 keeps
        // rounding from adding a frame.
        while (Time.GameTime < end - 1e-6)
        {
            Engine.RunFrame();
            values.Add(scale.Transform.LocalScale.X);
        }
        return values;
    }

    /// <summary>
    /// A drop of more than 0.5 in one frame can only be a restart from 2 to 1: smooth motion here
    /// changes by about 0.017 per frame.
    /// </summary>
    private static int CountJumpsDown(List<float> values)
    {
        int jumps = 0;
        for (int i = 1; i < values.Count; i++)
            if (values[i - 1] - values[i] > 0.5f) jumps++;
        return jumps;
    }

    [Fact]
    public void An_endless_yoyo_pulses_smoothly_between_from_and_to()
    {
        var values = Record(Pulse(FromToAnimation.LoopType.Yoyo, -1), 4.2);

        Assert.InRange(values.Min(), 1f - 1e-5f, 1f + 0.02f);
        Assert.InRange(values.Max(), 2f - 0.02f, 2f + 1e-5f);
        Assert.Equal(0, CountJumpsDown(values));
        // Rules out jumps in either direction, which the count of downward jumps alone would not.
        for (int i = 1; i < values.Count; i++) Assert.True(MathF.Abs(values[i] - values[i - 1]) <= Frame + 1e-4f, $"step at frame {i}");
        // Up for the first second, down for the next, up again: the turns come about a second apart.
        Assert.InRange(values[59], 1.95f, 2f);
        Assert.InRange(values[120], 1f, 1.05f);
        Assert.InRange(values[182], 1.95f, 2f);
    }

    [Fact]
    public void An_endless_restart_jumps_back_to_from_after_each_pass()
    {
        var values = Record(Pulse(FromToAnimation.LoopType.Restart, -1), 3.5);

        // Passes end at 1, 2 and 3 s within the 3.5 s recorded.
        Assert.Equal(3, CountJumpsDown(values));
        Assert.InRange(values.Min(), 1f - 1e-5f, 1f + 0.02f);
        Assert.InRange(values.Max(), 2f - 0.02f, 2f + 1e-5f);
    }

    /// <summary>
    /// Both run two passes: a restart ends its second pass at 2, while a yoyo spends it returning
    /// to 1.
    /// </summary>
    [Theory]
    [InlineData(FromToAnimation.LoopType.Restart, 2f)]
    [InlineData(FromToAnimation.LoopType.Yoyo, 1f)]
    public void Counted_passes_raise_their_events_and_stop_where_the_last_pass_ends(FromToAnimation.LoopType loopType, float last)
    {
        var scale = Pulse(loopType, loops: 2, duration: 0.5f);
        var events = new List<string>();
        // Listeners are attached after the object is enabled and still receive the first
        // "started", so that event comes with a later frame.
        scale.onLoopStarted.AddListener(() => events.Add("started"));
        scale.onLoopCompleted.AddListener(() => events.Add("completed"));
        scale.onAllLoopsCompleted.AddListener(() => events.Add("all"));

        // Two passes of 0.5 s need one second; the remaining two would reveal passes or events
        // that should not come.
        Record(scale, 3);

        // The final pass raises "all" in place of its own "completed".
        Assert.Equal(new[] { "started", "completed", "started", "all" }, events);
        Assert.False(scale.IsRunning);
        Assert.Equal(2, scale.loopsPassed);
        Assert.Equal(last, scale.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void No_passes_or_no_duration_leave_the_value_at_the_enable_time_update()
    {
        var never = Pulse(FromToAnimation.LoopType.Restart, loops: 0);
        var instant = Pulse(FromToAnimation.LoopType.Restart, loops: -1, duration: 0f);
        // Runs the engine for both animations, although only the first is sampled.
        Record(never, 1);
        Assert.Equal(1f, never.Transform.LocalScale.X);
        // With no duration the progress is complete at once.
        Assert.Equal(2f, instant.Transform.LocalScale.X);
        Assert.False(never.IsRunning);
        Assert.False(instant.IsRunning);
    }

    [Fact]
    public void Unscaled_timers_run_while_the_game_is_paused_and_scaled_ones_wait()
    {
        var real = Pulse(FromToAnimation.LoopType.Restart, loops: 1);
        // Set after enabling but before any frame has run, so no time has yet been taken from the
        // game clock.
        real.useUnscaledTime = true;
        var game = Pulse(FromToAnimation.LoopType.Restart, loops: 1);
        Time.TimeScale = 0f;

        UiTestScene.RunFor(1.2);

        Assert.Equal(2f, real.Transform.LocalScale.X, 4);
        // The paused animation still shows its start value, which was written on enabling.
        Assert.Equal(1f, game.Transform.LocalScale.X, 4);
        Assert.Equal(0f, game.timeElapsed);
    }

    [Fact]
    public void Fast_forward_ends_the_run_and_restart_plays_it_again_from_the_start()
    {
        var scale = Pulse(FromToAnimation.LoopType.Restart, loops: 3);
        int all = 0;
        scale.onAllLoopsCompleted.AddListener(() => all++);
        Record(scale, 0.5);

        scale.FastForward();
        // Three passes were configured and the first was only half done, yet the event is raised
        // once and within the call.
        Assert.Equal(1, all);
        Assert.Equal(2f, scale.Transform.LocalScale.X);
        Record(scale, 0.5);
        Assert.Equal(2f, scale.Transform.LocalScale.X);

        // Restart must also switch a disabled component back on and write the start value at once.
        scale.Enabled = false;
        scale.Restart();
        Assert.True(scale.Enabled);
        Assert.Equal(1f, scale.Transform.LocalScale.X);
        Record(scale, 0.5);
        // Half of a one-second pass from 1 to 2 is 1.5, give or take a few frames.
        Assert.InRange(scale.Transform.LocalScale.X, 1.4f, 1.6f);
        Assert.True(scale.IsRunning);
    }

    [Fact]
    public void An_eased_rotation_and_a_local_move_follow_their_ease_and_the_current_value_becomes_an_end()
    {
        var obj = new GameObject("Turn");
        obj.SetActive(false);
        var rotate = obj.AddComponent<FromToRotate>();
        rotate.localRotation = true;
        rotate.to = new Vector3(0, 90, 0);
        rotate.ease = Ease.InQuad;
        rotate.loops = 1;
        obj.SetActive(true);

        UiTestScene.RunFor(0.5);
        // Half a second into an in-quad second: a quarter of the way.
        Assert.InRange(rotate.GetCurrentTransformValue().Y, 20f, 25f);

        obj.Transform.LocalRotation = Keel.Mathematics.EulerAngles.ToQuaternion(new Vector3(0, 270, 0));
        rotate.SetCurrentAsFrom();
        // The 270 degrees were stored as a quaternion, and the same orientation is read back as
        // -90.
        Assert.Equal(-90f, rotate.from.Y, 3);

        var move = new GameObject("Move").AddComponent<FromToMove>();
        move.useCurve = true;
        move.separateAxes = true;
        move.Transform.Position = new Vector3(4, 5, 6);
        move.SetCurrentAsTo();
        // Evaluate maps a progress directly to a value, so no frames are needed. The start was
        // left at its default of zero.
        Assert.Equal(new Vector3(4, 5, 6), move.Evaluate(1f));
        Assert.Equal(Vector3.Zero, move.Evaluate(0f));
        // The loop count was not changed from its default, which is endless, so the total has no
        // finite value.
        Assert.Equal(float.PositiveInfinity, move.GetTotalDuration());
    }

    [Fact]
    public void A_fade_writes_the_alpha_of_its_renderer_and_removes_itself_when_there_is_none()
    {
        var obj = new GameObject("Sign");
        obj.SetActive(false);
        var sprite = obj.AddComponent<SpriteRenderer>();
        sprite.Color = new Color(1, 0, 0, 1);
        var fade = obj.AddComponent<FromToFade>();
        fade.rendererType = FromToFade.RendererType.SpriteRenderer;
        fade.from = 1f;
        fade.to = 0f;
        fade.loops = 1;
        // Asks for an Image on an object that has only a SpriteRenderer, so this component finds
        // nothing to fade.
        var missing = obj.AddComponent<FromToFade>();
        missing.rendererType = FromToFade.RendererType.Image;
        obj.SetActive(true);

        UiTestScene.RunFor(0.6);
        // After 0.6 s of a one-second fade from 1 to 0 about 0.4 is left, slightly more if the
        // first frame does not count.
        Assert.InRange(sprite.Color.A, 0.4f, 0.5f);
        // The fade may replace only the alpha; the colour channels keep their values.
        Assert.Equal(1f, sprite.Color.R);
        Assert.True(missing.IsDestroyed);
        Assert.DoesNotContain(missing, obj.Components);

        UiTestScene.RunFor(1);
        Assert.Equal(0f, sprite.Color.A);
    }
}
