/*
 * Exercises the tween engine by creating tweens on plain boxes, locals and transforms, pushing
 * time forward and checking values, callbacks and lifetime flags. Time moves in two ways:
 * Engine.RunFrames steps tweens the engine drives, at one sixtieth of a second a frame, while
 * Tweens.ManualUpdate passes an exact scaled and unscaled delta to tweens set to
 * UpdateMode.Manual. Manual tests use round steps such as 0.25, so expected values can be worked
 * out by hand. Engine, Tweens, Time and Log are static state shared by the tests, which is why the
 * constructor starts a scene before each one.
 */
using System.Numerics;
using Keel.Platform;
using Keel.Rendering;
using Keel.Scenes;
using Keel.Timing;
using Keel.Tweening;

namespace Keel.Tests.Tweening;

public class TweenerTests
{
    /// <summary>
    /// Length in seconds of one Engine.RunFrame as these tests count on it; a linear one-second
    /// tween covers this fraction of its range per frame.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so this runs before
    /// every one of them.
    /// </summary>
    public TweenerTests()
    {
        TestScene.Start();
    }

    /// <summary>
    /// Leaves ease, delay and update mode at their defaults, so the engine's frames drive the
    /// result unless a test changes that. The setter goes through box.Value, which lets tests count
    /// writes through box.Writes.
    /// </summary>
    private static Tweener<float> TweenBox(Box box, float end, float duration) =>
        Tweens.To(() => box.Value, v => box.Value = v, end, duration);

    /// <summary>
    /// Linear ease makes the value proportional to elapsed time, and manual mode keeps engine
    /// frames from moving it, so only the deltas a test passes count.
    /// </summary>
    private static Tweener<float> ManualLinear(Box box, float end, float duration) =>
        TweenBox(box, end, duration).SetEase(Ease.Linear).SetUpdate(UpdateMode.Manual);

    [Fact]
    public void Start_value_is_read_at_the_first_update_not_at_creation()
    {
        var box = new Box(0f);
        var tween = TweenBox(box, 10f, 1f).SetEase(Ease.Linear);
        // Changed between creation and the first update: a start value captured at creation would
        // be 0, not the 5 asserted below.
        box.Value = 5f;

        Engine.RunFrame();

        Assert.Equal(5f, tween.StartValue);
        // The range is now 5 to 10, so one frame adds 5 * Frame.
        Assert.Equal(5f + 5f * Frame, box.Value, 4);
    }

    [Fact]
    public void Finishing_sets_the_exact_end_value_fires_on_complete_once_and_kills()
    {
        var box = new Box(0.1f);
        int completed = 0;
        var tween = TweenBox(box, 0.3f, 0.5f).SetEase(Ease.InOutBack).OnComplete(() => completed++);

        // 40 frames are about 0.67 s, past the 0.5 s duration, so the extra frames would expose a
        // second OnComplete.
        Engine.RunFrames(40);

        // Compared without a tolerance: the last write must be the end value itself, not an
        // interpolation from 0.1 that could be off by a rounding error.
        Assert.Equal(0.3f, box.Value);
        Assert.Equal(1, completed);
        Assert.False(tween.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Callbacks_run_start_then_updates_then_step_complete_then_complete()
    {
        var box = new Box();
        var calls = new List<string>();
        ManualLinear(box, 1f, 1f).SetLoops(2)
            .OnStart(() => calls.Add("start"))
            .OnUpdate(() => calls.Add("update"))
            .OnStepComplete(() => calls.Add("step"))
            .OnComplete(() => calls.Add("complete"))
            .OnKill(() => calls.Add("kill"));

        // Eight quarter steps cover two one-second passes, one update callback per step.
        for (int i = 0; i < 8; i++) Tweens.ManualUpdate(0.25f, 0.25f);

        // The order differs at the two pass ends. Step 4 crosses into the second pass, so "step"
        // comes before that step's "update"; step 8 ends the tween, so its "update" comes first,
        // followed by step, complete and kill.
        Assert.Equal(
            new[] { "start", "update", "update", "update", "step", "update", "update", "update", "update", "update", "step", "complete", "kill" },
            calls);
    }

    [Theory]
    [InlineData(LoopType.Restart, 2, 10f)]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Yoyo, 3, 10f)]
    [InlineData(LoopType.Incremental, 2, 20f)]
    public void Loops_end_where_their_kind_says(LoopType loopType, int loops, float expectedEnd)
    {
        // Starting from 0 with end 10, Yoyo ends at 0 after an even number of passes and at 10
        // after an odd one, while Incremental adds 10 per pass and so reaches 20 after two.
        var box = new Box();
        // Auto-kill is off so that the finished tween can still be asked for IsComplete.
        var tween = ManualLinear(box, 10f, 1f).SetLoops(loops, loopType).SetAutoKill(false);

        for (int i = 0; i < loops * 4; i++) Tweens.ManualUpdate(0.25f, 0.25f);

        Assert.True(tween.IsComplete);
        Assert.Equal(expectedEnd, box.Value);
    }

    [Theory]
    [InlineData(LoopType.Restart, 2.5f)]
    [InlineData(LoopType.Yoyo, 7.5f)]
    [InlineData(LoopType.Incremental, 12.5f)]
    public void Second_pass_moves_the_way_its_loop_kind_says(LoopType loopType, float expectedAtQuarter)
    {
        var box = new Box();
        ManualLinear(box, 10f, 1f).SetLoops(-1, loopType);

        // Five steps make 1.25 s, a quarter into the second pass: Restart gives 2.5 again, Yoyo
        // has come back from 10 to 7.5, and Incremental has gone on from 10 to 12.5.
        for (int i = 0; i < 5; i++) Tweens.ManualUpdate(0.25f, 0.25f);

        Assert.Equal(expectedAtQuarter, box.Value, 4);
    }

    [Fact]
    public void Yoyo_retraces_the_same_eased_path_backwards()
    {
        var box = new Box();
        ManualLinear(box, 1f, 1f).SetEase(Ease.InQuad).SetLoops(2, LoopType.Yoyo);

        Tweens.ManualUpdate(0.25f, 0.25f);
        float forward = box.Value;
        // Total time is now 1.75 s, which is 0.25 s before the end of the way back and mirrors the
        // first sample. InQuad gives 0.0625 at both; easing the return as a fresh tween would give
        // 1 - 0.75 * 0.75 = 0.4375.
        Tweens.ManualUpdate(1.5f, 1.5f);

        Assert.Equal(forward, box.Value, 5);
    }

    [Fact]
    public void At_time_scale_zero_normal_tweens_freeze_and_unscaled_ones_run_their_delay_and_finish()
    {
        var scaled = new Box();
        var unscaled = new Box();
        var scaledTween = TweenBox(scaled, 1f, 0.5f).SetDelay(0.5f);
        TweenBox(unscaled, 1f, 0.5f).SetDelay(0.5f).SetUpdate(true);
        Time.TimeScale = 0f;

        // Delay plus duration is 1 s, or 60 frames; five more leave room for rounding.
        Engine.RunFrames(65);

        Assert.Equal(0f, scaled.Value);
        // Counting writes is stricter than checking the value, since writing 0 again would go
        // unnoticed there.
        Assert.Equal(0, scaled.Writes);
        // Frozen by the time scale is not the same as paused: the tween still counts as playing
        // and resumes by itself once the scale is 1.
        Assert.True(scaledTween.IsPlaying);
        Assert.Equal(1f, unscaled.Value);

        Time.TimeScale = 1f;
        Engine.RunFrames(65);
        Assert.Equal(1f, scaled.Value);
    }

    [Fact]
    public void The_start_value_is_read_after_the_delay()
    {
        var box = new Box(0f);
        bool started = false;
        var tween = ManualLinear(box, 10f, 1f).SetDelay(0.5f).OnStart(() => started = true);

        Tweens.ManualUpdate(0.25f, 0.25f);
        // Changed while the delay is still running, so the start value must come from after it.
        box.Value = 4f;
        Assert.False(started);
        // The delay is used up exactly here, with no time left over; that is enough to fire
        // OnStart and read the start value.
        Tweens.ManualUpdate(0.25f, 0.25f);

        Assert.True(started);
        Assert.Equal(4f, tween.StartValue);
        Tweens.ManualUpdate(0.5f, 0.5f);
        // Halfway from 4 to 10.
        Assert.Equal(7f, box.Value, 4);
    }

    [Fact]
    public void A_killed_tween_never_writes_again_and_does_not_complete()
    {
        var box = new Box();
        int completed = 0, killed = 0;
        var tween = TweenBox(box, 1f, 1f).OnComplete(() => completed++).OnKill(() => killed++);
        Engine.RunFrames(10);
        // Taken just before the kill as the baseline; any later write to the box would raise the
        // count.
        int writes = box.Writes;

        tween.Kill();
        Engine.RunFrames(100);
        // Both calls on a dead tween must be no-ops: no jump to the end, no callback and no return
        // to life.
        tween.Complete();
        tween.Restart();

        Assert.Equal(writes, box.Writes);
        Assert.Equal(0, completed);
        Assert.Equal(1, killed);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Kill_by_id_matches_ints_and_strings_by_value()
    {
        var muffle = new Box();
        var pause = new Box();
        var other = new Box();
        TweenBox(muffle, 1f, 1f).SetId(123321123);
        TweenBox(pause, 1f, 1f).SetId("PauseScreenOpen");
        TweenBox(other, 1f, 1f).SetId(5);

        Assert.True(Tweens.IsTweening(123321123));
        // Kill returns how many tweens it matched, so each call must hit just the one with that id
        // and leave id 5 running.
        Assert.Equal(1, Tweens.Kill(123321123));
        Assert.Equal(1, Tweens.Kill("PauseScreen" + "Open"));
        Assert.False(Tweens.IsTweening(123321123));
        Assert.True(Tweens.IsTweening(5));

        Engine.RunFrames(5);
        Assert.Equal(0, muffle.Writes);
        Assert.Equal(0, pause.Writes);
        Assert.True(other.Writes > 0);
    }

    [Fact]
    public void Kill_by_target_covers_every_tween_on_that_object_and_can_complete_them()
    {
        var transform = new GameObject("popup").Transform;
        int completed = 0;
        // Neither tween calls SetTarget, so the shortcuts themselves must register the transform
        // as target for the kill below to find them.
        transform.ScaleTo(2f, 1f).OnComplete(() => completed++);
        transform.MoveTo(new Vector3(0, 5, 0), 1f).OnComplete(() => completed++);
        var unrelated = new Box();
        TweenBox(unrelated, 1f, 1f);
        Engine.RunFrame();

        // With complete set, each tween first jumps to its end value and fires OnComplete, then
        // dies, which is why the scale and position below are final after a single frame.
        Assert.Equal(2, Tweens.Kill(transform, complete: true));

        Assert.Equal(2, completed);
        Assert.Equal(new Vector3(2f), transform.LocalScale);
        Assert.Equal(new Vector3(0, 5, 0), transform.Position);
        Assert.False(Tweens.IsTweening(transform));
        // The tween on the box is the one left.
        Assert.Equal(1, Tweens.ActiveCount);
    }

    [Fact]
    public void Complete_jumps_to_the_end_once_even_before_the_first_update()
    {
        var box = new Box(2f);
        var calls = new List<string>();
        // The 3 s delay is far longer than the 10 frames run below, so reaching 8 can only come
        // from Complete skipping it.
        var tween = TweenBox(box, 8f, 1f).SetDelay(3f).SetAutoKill(false)
            .OnStart(() => calls.Add("start"))
            .OnComplete(() => calls.Add("complete"));

        tween.Complete();
        // The second call must not fire the callbacks again; the tween is still active because
        // auto-kill is off.
        tween.Complete();
        Engine.RunFrames(10);

        Assert.Equal(8f, box.Value);
        // OnStart fires even though the tween never had an update, so code that relies on start
        // coming before complete holds here too.
        Assert.Equal(new[] { "start", "complete" }, calls);
        Assert.True(tween.IsActive);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsPlaying);
    }

    [Fact]
    public void Complete_does_nothing_to_an_endless_loop()
    {
        var box = new Box();
        // With -1 loops there is no last pass and so no end value to jump to; Complete must leave
        // both the value and the playing state as they are.
        var tween = TweenBox(box, 1f, 1f).SetLoops(-1, LoopType.Yoyo);
        Engine.RunFrames(3);
        float value = box.Value;

        tween.Complete();

        Assert.Equal(value, box.Value);
        Assert.True(tween.IsPlaying);
    }

    [Fact]
    public void Restart_goes_back_to_the_start_and_waits_the_delay_again()
    {
        var box = new Box(0f);
        int starts = 0;
        var tween = ManualLinear(box, 10f, 1f).SetDelay(0.5f).SetAutoKill(false).OnStart(() => starts++);
        // Six steps make 1.5 s: 0.5 s of delay and the full 1 s of movement.
        for (int i = 0; i < 6; i++) Tweens.ManualUpdate(0.25f, 0.25f);
        Assert.Equal(10f, box.Value);

        tween.Restart();
        // Restart writes the start value at once, without waiting for an update.
        Assert.Equal(0f, box.Value);
        // Spends just the delay, so the value stays at 0, but OnStart fires a second time; the
        // next 0.25 s gives 2.5.
        Tweens.ManualUpdate(0.5f, 0.5f);
        Assert.Equal(0f, box.Value);
        Tweens.ManualUpdate(0.25f, 0.25f);
        Assert.Equal(2.5f, box.Value, 4);
        Assert.Equal(2, starts);

        tween.Restart(includeDelay: false);
        // With the delay skipped the whole 0.5 s counts as movement, giving 5; had the delay been
        // kept, the value would still be 0.
        Tweens.ManualUpdate(0.5f, 0.5f);
        Assert.Equal(5f, box.Value, 4);
    }

    [Fact]
    public void Restarting_from_on_complete_keeps_an_auto_killed_tween_alive()
    {
        var box = new Box();
        int completions = 0;
        // Declared before it is assigned because the callback below captures the variable and
        // restarts the tween through it.
        Tweener<float>? tween = null;
        tween = ManualLinear(box, 1f, 0.5f).OnComplete(() =>
        {
            if (++completions < 3) tween!.Restart();
        });

        // A pass takes two steps, so four steps end two passes. The callback restarts after each,
        // and that must win over the auto-kill that normally follows completion.
        Step(0.25f, 4);
        Assert.True(tween.IsActive);
        Assert.Equal(2, completions);
        // The third completion does not restart, so auto-kill takes effect.
        Step(0.25f, 2);

        Assert.Equal(3, completions);
        Assert.False(tween.IsActive);
        Assert.Equal(1f, box.Value);
    }

    /// <summary>
    /// Passes the same delta as scaled and unscaled time, so it moves manual tweens of either kind
    /// equally.
    /// </summary>
    private static void Step(float seconds, int times)
    {
        for (int i = 0; i < times; i++) Tweens.ManualUpdate(seconds, seconds);
    }

    [Fact]
    public void Rewind_and_goto_place_the_tween_and_pause_it()
    {
        var box = new Box(0f);
        var tween = ManualLinear(box, 10f, 2f).SetAutoKill(false);
        Tweens.ManualUpdate(0.5f, 0.5f);

        // The tween moves 5 units per second, so 1.5 s is 7.5. Without andPlay it is left paused
        // and the next update must not move it.
        tween.Goto(1.5f);
        Assert.Equal(7.5f, box.Value, 4);
        Assert.False(tween.IsPlaying);
        Tweens.ManualUpdate(0.25f, 0.25f);
        Assert.Equal(7.5f, box.Value, 4);

        tween.Goto(0.5f, andPlay: true);
        Tweens.ManualUpdate(0.5f, 0.5f);
        Assert.Equal(5f, box.Value, 4);
        // Elapsed counts from the Goto position: 0.5 s placed plus 0.5 s played.
        Assert.Equal(1f, tween.Elapsed(), 4);

        tween.Rewind();
        Assert.Equal(0f, box.Value);
        Assert.False(tween.IsPlaying);
        tween.Play();
        Tweens.ManualUpdate(0.5f, 0.5f);
        Assert.Equal(2.5f, box.Value, 4);
    }

    [Fact]
    public void From_jumps_at_creation_and_tweens_to_the_current_value()
    {
        var box = new Box(1f);
        // From swaps the ends: the given end value 0 becomes the start and the current value 1
        // becomes the target.
        var tween = ManualLinear(box, 0f, 1f).From();

        Assert.Equal(0f, box.Value);
        Tweens.ManualUpdate(0.5f, 0.5f);
        Assert.Equal(0.5f, box.Value, 4);
        Tweens.ManualUpdate(0.5f, 0.5f);
        Assert.Equal(1f, box.Value);
        Assert.Equal(0f, tween.StartValue);
    }

    [Fact]
    public void From_a_value_starts_there_and_tweens_to_the_end_value()
    {
        var immediate = new Box(0.9f);
        var later = new Box(0.9f);
        ManualLinear(immediate, 1f, 1f).From(0f);
        // With setImmediately off the box keeps 0.9 until the first update, but that update still
        // interpolates from 0, so both boxes are at 0.5 halfway.
        ManualLinear(later, 1f, 1f).From(0f, setImmediately: false);

        Assert.Equal(0f, immediate.Value);
        Assert.Equal(0.9f, later.Value);
        Tweens.ManualUpdate(0.5f, 0.5f);
        Assert.Equal(0.5f, immediate.Value, 4);
        Assert.Equal(0.5f, later.Value, 4);
    }

    [Fact]
    public void Relative_end_values_are_offsets_from_the_start()
    {
        var up = new Box(100f);
        var from = new Box(100f);
        ManualLinear(up, 200f, 1f).SetRelative();
        // Relative and From combine: the start is 100 + 50 = 150, written at once, and the tween
        // returns to 100. The plain relative one goes from 100 to 100 + 200 = 300.
        ManualLinear(from, 50f, 1f).SetRelative().From();

        Assert.Equal(150f, from.Value);
        Tweens.ManualUpdate(1f, 1f);

        Assert.Equal(300f, up.Value);
        Assert.Equal(100f, from.Value);
    }

    [Fact]
    public void A_tween_on_a_destroyed_object_is_killed_quietly()
    {
        var obj = new GameObject("floating text");
        var transform = obj.Transform;
        var tween = transform.MoveYTo(2f, 1f);
        var component = obj.AddComponent<Marker>();
        // The box itself outlives the object; this tween dies because its explicit target, the
        // component, belongs to the destroyed object.
        var byComponent = TweenBox(new Box(), 1f, 1f).SetTarget(component);
        Engine.RunFrames(5);
        // Clears the counters so that the zero checked below covers just the destruction and the
        // frames after it.
        Log.ResetCounters();

        GameObject.Destroy(obj);
        Engine.RunFrames(2);

        Assert.False(tween.IsActive);
        Assert.False(byComponent.IsActive);
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void A_failing_tween_is_logged_and_killed_while_the_others_run_on()
    {
        var box = new Box();
        // The setter throws when the tween first writes a value; the exception must stay inside
        // that tween's update and not break the frame loop.
        var failing = Tweens.To(() => 0f, _ => throw new InvalidOperationException("gone"), 1f, 1f);
        TweenBox(box, 1f, 0.5f);
        Log.ResetCounters();
        LoggedErrors.Expect("failed and was killed: System.InvalidOperationException: gone");

        Engine.RunFrames(40);

        Assert.False(failing.IsActive);
        // One error, not one per frame: the tween is killed at its first failure.
        Assert.Equal(1, Log.ErrorCount);
        Assert.Equal(1f, box.Value);
    }

    [Fact]
    public void Physics_tweens_move_by_the_fixed_step_in_physics_steps_only()
    {
        var box = new Box();
        // The 10 s duration keeps the tween from finishing during the 30 frames, so Elapsed stays
        // a direct measure of the time it received.
        var tween = TweenBox(box, 1f, 10f).SetEase(Ease.Linear).SetUpdate(UpdateMode.Physics);
        int steps = 0;
        for (int i = 0; i < 30; i++)
        {
            Engine.RunFrame();
            // A frame may run a varying number of physics steps, so they are counted rather than
            // assumed.
            steps += Engine.PhysicsStepsLastFrame;
        }

        Assert.True(steps > 0);
        Assert.Equal(steps * Time.FixedDeltaTime, tween.Elapsed(), 4);

        Time.TimeScale = 0f;
        float elapsed = tween.Elapsed();
        Engine.RunFrames(10);
        // Compared without a tolerance: at time scale 0 not even a small part of a step may be
        // added.
        Assert.Equal(elapsed, tween.Elapsed());
    }

    [Fact]
    public void Manual_tweens_move_only_by_manual_updates_with_the_delta_they_ask_for()
    {
        var scaled = new Box();
        var unscaled = new Box();
        ManualLinear(scaled, 1f, 1f);
        TweenBox(unscaled, 1f, 1f).SetEase(Ease.Linear).SetUpdate(UpdateMode.Manual, ignoreTimeScale: true);

        Engine.RunFrames(30);
        Assert.Equal(0f, scaled.Value);

        // The first argument is the scaled delta and the second the unscaled one; giving them
        // different values shows which one each tween takes.
        Tweens.ManualUpdate(0.1f, 0.4f);
        Assert.Equal(0.1f, scaled.Value, 5);
        Assert.Equal(0.4f, unscaled.Value, 5);
    }

    // A bob whose owner slows it down: an endless yoyo with a delay, moved only by the delta it is given.
    [Fact]
    public void One_manual_tween_advances_by_its_own_delta_and_leaves_the_others_alone()
    {
        var bob = new Box();
        var other = new Box();
        var tween = ManualLinear(bob, -0.1f, 1f).SetLoops(-1, LoopType.Yoyo).SetDelay(0.5f);
        ManualLinear(other, 1f, 1f);
        var realTime = TweenBox(new Box(), 1f, 1f).SetEase(Ease.Linear).SetUpdate(UpdateMode.Manual, ignoreTimeScale: true);

        Engine.RunFrames(30);
        // Still inside the 0.5 s delay. The 9 is the unscaled delta, which this tween must ignore;
        // using it would run far past the delay.
        tween.ManualUpdate(0.4f, 9f);
        Assert.Equal(0f, bob.Value);
        // 0.75 s in total leaves 0.25 s after the delay, a quarter of the way to -0.1.
        tween.ManualUpdate(0.35f, 9f);
        Assert.Equal(-0.025f, bob.Value, 5);
        // Now 1.25 s after the delay, a quarter into the way back, so three quarters of -0.1
        // remain.
        tween.ManualUpdate(1f, 9f);
        Assert.Equal(-0.075f, bob.Value, 5);
        Assert.Equal(0f, other.Value);

        // The reverse case: this tween ignores the time scale, so it takes 0.25 and not 9.
        realTime.ManualUpdate(9f, 0.25f);
        Assert.Equal(0.25f, realTime.Elapsed(), 5);
    }

    [Fact]
    public void Manual_update_of_a_tween_the_engine_drives_is_ignored()
    {
        var box = new Box();
        var tween = TweenBox(box, 1f, 1f).SetEase(Ease.Linear);
        tween.ManualUpdate(0.5f, 0.5f);
        // Together the two calls would finish the one-second tween if they counted; after the next
        // engine frame it must have moved by one frame only.
        tween.ManualUpdate(0.5f, 0.5f);
        Assert.Equal(0f, box.Value);
        Engine.RunFrame();
        Assert.Equal(Frame, box.Value, 4);
    }

    [Fact]
    public void A_new_engine_drops_old_tweens_and_installs_a_fresh_manager()
    {
        var old = new Box();
        var oldTween = TweenBox(old, 1f, 1f);
        Engine.RunFrames(2);
        int writes = old.Writes;

        // Replaces the engine while the old tween is unfinished; that tween must go inactive and
        // stop writing, while the new one runs to its end in the 20 frames below.
        Engine.Reset();
        var fresh = new Box();
        TweenBox(fresh, 1f, 0.25f);
        Engine.RunFrames(20);

        Assert.Equal(writes, old.Writes);
        Assert.False(oldTween.IsActive);
        Assert.Equal(1f, fresh.Value);
        Assert.NotNull(Engine.GetSystem<TweenManager>());
    }

    [Fact]
    public void Every_value_kind_interpolates_its_own_way()
    {
        var rotation = Quaternion.Identity;
        var color = Color.Black;
        var point = Vector2.Zero;
        var v4 = Vector4.Zero;
        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        // Getter and setter work on captured locals, showing that any readable and writable
        // variable can be tweened, not just a property of an object.
        Tweens.To(() => rotation, r => rotation = r, target, 1f).SetEase(Ease.Linear).SetUpdate(UpdateMode.Manual);
        Tweens.To(() => color, c => color = c, Color.White.WithAlpha(0f), 1f).SetEase(Ease.Linear).SetUpdate(UpdateMode.Manual);
        Tweens.To(() => point, p => point = p, new Vector2(-300f, 200f), 1f).SetEase(Ease.Linear).SetUpdate(UpdateMode.Manual);
        Tweens.To(() => v4, p => v4 = p, new Vector4(4f), 1f).SetEase(Ease.Linear).SetUpdate(UpdateMode.Manual);

        Tweens.ManualUpdate(0.5f, 0.5f);

        // W is the cosine of half the rotation angle, so this recovers the angle: half of 90
        // degrees is 45. The clamp keeps a W rounded slightly above 1 from turning Acos into NaN.
        float angle = 2f * MathF.Acos(Math.Clamp(rotation.W, -1f, 1f));
        Assert.Equal(MathF.PI / 4f, angle, 4);
        // Alpha is interpolated along with the other channels, from 1 down to 0.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), color);
        Assert.Equal(new Vector2(-150f, 100f), point);
        Assert.Equal(new Vector4(2f), v4);
    }

    [Fact]
    public void Transform_shortcuts_reach_their_targets()
    {
        var transform = new GameObject("boat").Transform;
        transform.Position = new Vector3(1f, 0f, 3f);
        // Only Y is tweened; the X of 1 and Z of 3 set above must survive.
        transform.MoveYTo(2f, 0.5f);
        transform.LocalRotateTo(new Vector3(0f, 90f, 0f), 0.5f);
        // InBack first moves away from the target, so the exact zero at the end also shows that no
        // overshoot is left behind.
        transform.ScaleTo(0f, 0.5f).SetEase(Ease.InBack);

        Engine.RunFrames(40);

        Assert.Equal(new Vector3(1f, 2f, 3f), transform.Position);
        Assert.Equal(90f, transform.LocalEulerAngles.Y, 3);
        Assert.Equal(Vector3.Zero, transform.LocalScale);
    }

    [Fact]
    public void Punch_scale_swells_and_settles_back_where_it_was()
    {
        var transform = new GameObject("button").Transform;
        var tween = transform.PunchScale(new Vector3(0.2f), 0.5f).SetUpdate(UpdateMode.Manual);
        float largest = 1f;
        // 60 steps of 0.01 s run past the 0.5 s duration, fine enough to sample close to the peak,
        // though perhaps not on it; hence the two-decimal tolerance on 1.2.
        for (int i = 0; i < 60; i++)
        {
            Tweens.ManualUpdate(0.01f, 0.01f);
            largest = MathF.Max(largest, transform.LocalScale.X);
        }

        Assert.Equal(1.2f, largest, 2);
        // Exact equality: any remainder would add up when a button is punched again and again.
        Assert.Equal(Vector3.One, transform.LocalScale);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Curves_and_functions_can_ease_a_tween()
    {
        var byCurve = new Box();
        var byFunction = new Box();
        // The curve spans 0 to 2, and tween progress is stretched over that span: progress 0.5
        // samples the curve at 1, which gives 0.5 and so 5. Sampling at 0.5 directly would give
        // 2.5.
        ManualLinear(byCurve, 10f, 1f).SetEase(AnimationCurve.Linear(0f, 0f, 2f, 1f));
        // 0.5 cubed is 0.125, so the value is 1.25.
        ManualLinear(byFunction, 10f, 1f).SetEase(t => t * t * t);

        Tweens.ManualUpdate(0.5f, 0.5f);

        Assert.Equal(5f, byCurve.Value, 4);
        Assert.Equal(1.25f, byFunction.Value, 4);
    }

    [Fact]
    public void Delayed_calls_and_float_tweens_run_on_the_clock_they_were_given()
    {
        int scaledCalls = 0, realCalls = 0;
        var values = new List<float>();
        Tweens.Delay(0.5f, () => scaledCalls++);
        Tweens.Delay(0.5f, () => realCalls++, ignoreTimeScale: true);
        Tweens.Float(1f, 0f, 0.25f, values.Add).SetEase(Ease.Linear).SetUpdate(true);
        Time.TimeScale = 0f;

        Engine.RunFrames(40);

        Assert.Equal(0, scaledCalls);
        Assert.Equal(1, realCalls);
        Assert.Equal(0f, values[^1]);
        // The first value reported is after one frame, 1 - (1/60) / 0.25, or about 0.93, and not
        // the start value 1.
        Assert.True(values[0] < 1f && values[0] > 0.9f);
        Time.TimeScale = 1f;
        Engine.RunFrames(40);
        Assert.Equal(1, scaledCalls);
    }

    [Theory]
    [InlineData(false, 4f)]
    [InlineData(true, 6f)]
    public void Float_tweens_start_from_their_own_value_and_a_relative_one_ends_that_far_from_it(bool relative, float end)
    {
        var values = new List<float>();
        var tween = Tweens.Float(2f, 4f, 1f, values.Add).SetEase(Ease.Linear).SetRelative(relative).SetUpdate(UpdateMode.Manual);

        Assert.Empty(values); // nothing is set before the tween runs
        Tweens.ManualUpdate(0.5f, 0.5f);
        Assert.Equal(2f, tween.StartValue);
        // Halfway is 3 for the absolute tween and 4 for the relative one, whose 4 is added to the
        // start of 2.
        Assert.Equal((2f + end) / 2f, values[^1], 4);
        Tweens.ManualUpdate(0.5f, 0.5f);
        Assert.Equal(end, values[^1]);
    }

    [Fact]
    public void A_kept_tween_replays_with_new_ends_and_duration_and_nothing_of_its_last_play_carries_over()
    {
        var values = new List<float>();
        int completions = 0;
        var tween = Tweens.Float(0f, 1f, 1f, values.Add).SetEase(Ease.Linear).SetAutoKill(false)
            .SetUpdate(UpdateMode.Manual).OnComplete(() => completions++);
        Tweens.ManualUpdate(1f, 1f);
        Assert.True(tween.IsComplete);
        Assert.Equal(1, completions);

        // Replay returns whether the tween could be reused. It takes new ends and a new duration
        // but keeps ease, update mode and OnComplete, as the checks below rely on.
        Assert.True(tween.Replay(10f, 20f, 2f));
        Assert.False(tween.IsComplete);
        Assert.Equal(10f, values[^1]); // back at the new start, not the old end
        Tweens.ManualUpdate(1f, 1f);
        Assert.Equal(15f, values[^1], 4); // halfway over the new duration
        Assert.Equal(1, completions);
        Tweens.ManualUpdate(1f, 1f);
        Assert.Equal(20f, values[^1]);
        Assert.Equal(2, completions);

        tween.Kill();
        int count = values.Count;
        // After a kill Replay refuses and returns false, and nothing more is written.
        Assert.False(tween.Replay(0f, 1f, 1f));
        Tweens.ManualUpdate(1f, 1f);
        Assert.Equal(count, values.Count);
    }

    [Fact]
    public void Virtual_tweens_report_elapsed_time_and_kill_by_target_is_allowed_mid_update()
    {
        var owner = new object();
        var timer = Tweens.Virtual(1f).SetTarget(owner).SetUpdate(UpdateMode.Manual);
        // Kills the other tween from inside the update loop, so the manager must cope with its
        // tweens changing while it goes through them, and the killer must still get its full
        // delta.
        var killer = Tweens.Virtual(1f).SetUpdate(UpdateMode.Manual).OnUpdate(() => Tweens.Kill(owner));

        Tweens.ManualUpdate(0.25f, 0.25f);

        Assert.False(timer.IsActive);
        Assert.True(killer.IsActive);
        Assert.Equal(0.25f, killer.Elapsed());
        Assert.Equal(1f, killer.Duration());
    }

    private sealed class Marker : Component;
}
