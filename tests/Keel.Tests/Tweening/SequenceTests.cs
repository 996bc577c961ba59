/*
 * Checks how sequences place tweens, intervals and callbacks on a timeline, and how they loop,
 * nest, restart and die. Fade makes a linear tween on a Box, so a value of 0.5 means the tween is
 * exactly halfway. Some tests run whole engine frames of 1/60 s; the others set UpdateMode.Manual
 * on the sequence and advance it through Step. Manual steps are mostly 0.125 s or 0.25 s, which
 * floats hold exactly, so steps land on the boundaries without drift.
 */
using Keel.Platform;
using Keel.Scenes;
using Keel.Tweening;

namespace Keel.Tests.Tweening;

public class SequenceTests
{
    public SequenceTests()
    {
        TestScene.Start();
    }

    private static Tweener<float> Fade(Box box, float end, float duration) =>
        Tweens.To(() => box.Value, v => box.Value = v, end, duration).SetEase(Ease.Linear);

    // An image that fades in at 0.5 s over 0.25 s, and out at 1.5 s over 0.25 s.
    private static Sequence FadeInHoldOut(Box alpha) =>
        Tweens.Sequence()
            .Insert(0.5f, Fade(alpha, 1f, 0.25f))
            .Insert(1.5f, Fade(alpha, 0f, 0.25f))
            .SetAutoKill(false);

    private static void Step(float seconds, int times = 1)
    {
        // Reaches only tweens set to UpdateMode.Manual; the same step is passed for both time
        // arguments.
        for (int i = 0; i < times; i++) Tweens.ManualUpdate(seconds, seconds);
    }

    [Fact]
    public void Inserted_fades_are_fully_visible_between_them_and_invisible_after()
    {
        var alpha = new Box(0f);
        var sequence = FadeInHoldOut(alpha);
        Assert.Equal(1.75f, sequence.Duration());

        for (int frame = 1; frame <= 120; frame++)
        {
            Engine.RunFrame();
            float t = frame / 60f;
            // The limits sit 0.01 s away from the fades' edges, so frames in the middle of a fade
            // or right at its border are not judged.
            if (t < 0.49f) Assert.Equal(0f, alpha.Value);
            else if (t > 0.76f && t < 1.49f) Assert.Equal(1f, alpha.Value);
            else if (t > 1.76f) Assert.Equal(0f, alpha.Value);
        }
        Assert.True(sequence.IsComplete);
        Assert.True(sequence.IsActive);
    }

    [Fact]
    public void A_kept_sequence_can_be_completed_then_restarted_with_its_delay()
    {
        var alpha = new Box(0f);
        var sequence = FadeInHoldOut(alpha).SetUpdate(UpdateMode.Manual).SetDelay(0.25f);
        // 1.25 s less the 0.25 s delay is 1 s on the timeline, between the two fades.
        Step(0.125f, 10);
        Assert.Equal(1f, alpha.Value);

        sequence.Complete();
        Assert.Equal(0f, alpha.Value);
        sequence.Restart();
        Assert.Equal(0f, alpha.Value);

        // Restart plays the delay again: 0.875 - 0.25 = 0.625 s, the middle of the fade that runs
        // from 0.5 to 0.75.
        Step(0.125f, 7);
        Assert.Equal(0.5f, alpha.Value, 4);
        Step(0.125f, 1);
        Assert.Equal(1f, alpha.Value);
        Step(0.125f, 8);
        Assert.Equal(0f, alpha.Value);
    }

    [Fact]
    public void An_endless_restart_loop_replays_from_invisible()
    {
        var alpha = new Box(0f);
        var sequence = FadeInHoldOut(alpha).SetLoops(-1).SetUpdate(UpdateMode.Manual);
        int passes = 0;
        sequence.OnStepComplete(() => passes++);

        // One pass is 1.75 s, or 14 steps. Two more steps reach 0.25 s into the second pass,
        // before its fade-in, so the box must be back at 0.
        Step(0.125f, 14 + 2);
        Assert.Equal(1, passes);
        Assert.Equal(0f, alpha.Value);
        Step(0.125f, 4);
        Assert.Equal(1f, alpha.Value);
        // Whole passes keep the position within the loop and raise the count from 1 to 4.
        Step(0.125f, 14 * 3);
        Assert.Equal(4, passes);
        Assert.True(sequence.IsPlaying);
    }

    [Fact]
    public void Duration_is_readable_while_building()
    {
        var box = new Box();
        var sequence = Tweens.Sequence();
        sequence.Append(Fade(box, 1f, 0.25f));
        Assert.Equal(0.25f, sequence.Duration());
        // Join starts together with the tween added before it, so the longer of the two sets the
        // end.
        sequence.Join(Fade(box, 1f, 0.45f));
        Assert.Equal(0.45f, sequence.Duration());
        sequence.AppendInterval(1f);
        Assert.Equal(1.45f, sequence.Duration(), 5);
        sequence.Insert(3f, Fade(box, 1f, 0.25f));
        Assert.Equal(3.25f, sequence.Duration(), 5);
        // Append goes after the latest end, 3.25, and the tween's own delay counts: 3.25 + 0.5 +
        // 0.5 = 4.25.
        sequence.Append(Fade(box, 1f, 0.5f).SetDelay(0.5f));
        Assert.Equal(4.25f, sequence.Duration(), 5);
        // Prepending shifts everything by 0.75 to 5 s, and two loops double the total.
        sequence.PrependInterval(0.75f).SetLoops(2);
        Assert.Equal(5f, sequence.Duration(includeLoops: false), 5);
        Assert.Equal(10f, sequence.Duration(), 5);
    }

    [Fact]
    public void Append_join_insert_prepend_and_callbacks_start_where_they_should()
    {
        var starts = new List<(string Name, float At)>();
        // Measures the time at which things start. It is created before the sequence and has to
        // advance first within a step, or the times read below would lag by one step.
        var clock = Tweens.Virtual(100f).SetUpdate(UpdateMode.Manual);
        Tween Named(string name, float duration) =>
            Tweens.Virtual(duration).OnStart(() => starts.Add((name, clock.Elapsed())));

        Tweens.Sequence()
            .Append(Named("a", 0.25f))
            .Join(Named("joined", 0.5f))
            .Append(Named("b", 0.25f))
            .AppendInterval(0.5f)
            .AppendCallback(() => starts.Add(("callback", clock.Elapsed())))
            .Insert(0.25f, Named("inserted", 0.25f))
            .Join(Named("joined-insert", 0.25f))
            .InsertCallback(0f, () => starts.Add(("first", clock.Elapsed())))
            .Prepend(Named("prepended", 0.5f))
            .SetUpdate(UpdateMode.Manual);

        Step(0.125f, 20);

        // Prepend moves everything already placed by 0.5 s, so "first", put at 0, fires at 0.5.
        // "b" follows "joined", the longer of the first pair: 0.5 + 0.5 = 1. The callback comes
        // after b's 0.25 s and the 0.5 s interval, at 1.75. "prepended" reads 0.125 because
        // nothing runs before the first step. Entries with equal times keep the order in which
        // they were added.
        Assert.Equal(
            new (string, float)[]
            {
                ("prepended", 0.125f), ("a", 0.5f), ("joined", 0.5f), ("first", 0.5f),
                ("inserted", 0.75f), ("joined-insert", 0.75f), ("b", 1f), ("callback", 1.75f),
            },
            starts);
    }

    [Fact]
    public void A_callback_at_zero_fires_on_the_first_update_and_once_per_pass()
    {
        int calls = 0;
        Tweens.Sequence().InsertCallback(0f, () => calls++).AppendInterval(0.5f)
            .SetLoops(3).SetUpdate(UpdateMode.Manual);

        Step(0.125f);
        Assert.Equal(1, calls);
        // 2.5 s is more than the three passes of 0.5 s need, so a callback firing too often would
        // show.
        Step(0.125f, 20);
        Assert.Equal(3, calls);
    }

    [Fact]
    public void A_nested_tween_delay_counts_on_the_timeline()
    {
        var box = new Box();
        var sequence = Tweens.Sequence()
            .Append(Fade(box, 1f, 0.5f).SetDelay(0.5f))
            .SetUpdate(UpdateMode.Manual);

        // The delay takes up room on the timeline like an interval: 0.5 + 0.5.
        Assert.Equal(1f, sequence.Duration());
        Step(0.5f);
        Assert.Equal(0f, box.Value);
        Step(0.25f);
        Assert.Equal(0.5f, box.Value, 4);
    }

    [Fact]
    public void Nested_sequences_play_inside_their_parent_and_complete_with_it()
    {
        var first = new Box();
        var second = new Box();
        var inner = Tweens.Sequence().Append(Fade(first, 1f, 0.5f)).Append(Fade(second, 1f, 0.5f));
        int completed = 0;
        var outer = Tweens.Sequence().AppendInterval(0.5f).Append(inner)
            .OnComplete(() => completed++).SetUpdate(UpdateMode.Manual);
        Assert.Equal(1.5f, outer.Duration());

        // 0.75 s is 0.25 s into the inner sequence, halfway through its first fade.
        Step(0.75f);
        Assert.Equal(0.5f, first.Value, 4);
        Assert.Equal(0f, second.Value);
        // Now 1.25 s, or 0.75 s inside: the first fade is done and the second is halfway.
        Step(0.5f);
        Assert.Equal(1f, first.Value);
        Assert.Equal(0.5f, second.Value, 4);
        Step(0.25f);
        Assert.Equal(1f, second.Value);
        Assert.Equal(1, completed);
        Assert.False(outer.IsActive);
        Assert.False(inner.IsActive);
    }

    [Fact]
    public void Nested_tweens_follow_the_sequence_clock_not_their_own()
    {
        var box = new Box();
        // Asks for updates that ignore the time scale. Once nested, the tween must lose that, or
        // it would move while the scale is 0.
        var child = Fade(box, 1f, 0.5f).SetUpdate(true);
        Tweens.Sequence().Append(child);
        Assert.True(child.IsNested);
        // Only the sequence counts as active, since it drives the nested tween itself.
        Assert.Equal(1, Tweens.ActiveCount);
        Keel.Timing.Time.TimeScale = 0f;

        Engine.RunFrames(60);

        Assert.Equal(0f, box.Value);
    }

    [Theory]
    [InlineData(LoopType.Restart, 1f)]
    [InlineData(LoopType.Yoyo, 0f)]
    public void Sequence_loops_end_where_their_kind_says(LoopType loopType, float expected)
    {
        var box = new Box();
        var sequence = Tweens.Sequence().AppendInterval(0.25f).Append(Fade(box, 1f, 0.5f))
            .SetLoops(2, loopType).SetUpdate(UpdateMode.Manual);

        Step(0.25f, 2);
        Assert.Equal(0.5f, box.Value, 4);
        Step(0.25f, 2);
        // One pass is 0.75 s, so 1 s is 0.25 s into the second. Restart is still in the interval
        // with the box at 0; Yoyo has run back to 0.5 s, halfway through the fade.
        Assert.Equal(loopType == LoopType.Yoyo ? 0.5f : 0f, box.Value, 4);
        Step(0.25f, 2);

        Assert.Equal(expected, box.Value);
        Assert.False(sequence.IsActive);
    }

    [Fact]
    public void Sequence_ease_warps_the_whole_timeline()
    {
        var box = new Box();
        Tweens.Sequence().Append(Fade(box, 1f, 1f)).SetEase(Ease.InQuad).SetUpdate(UpdateMode.Manual);

        Step(0.5f);

        // The ease bends the sequence's time, not the child's value: 0.5² = 0.25 s on the
        // timeline, where the linear fade has reached 0.25.
        Assert.Equal(0.25f, box.Value, 4);
    }

    [Fact]
    public void Killing_a_sequence_by_target_stops_its_tweens_without_completing()
    {
        var target = new GameObject("panel").Transform;
        var box = new Box();
        int completed = 0;
        var child = Fade(box, 1f, 1f).OnComplete(() => completed++);
        // Only the sequence gets the target. The child has none, so it can stop only through its
        // parent.
        var sequence = Tweens.Sequence().Append(child).SetTarget(target).OnComplete(() => completed++);
        Engine.RunFrames(5);
        int writes = box.Writes;

        Tweens.Kill(target);
        Engine.RunFrames(100);

        Assert.Equal(writes, box.Writes);
        Assert.Equal(0, completed);
        Assert.False(sequence.IsActive);
        Assert.False(child.IsActive);
    }

    [Fact]
    public void From_tweens_inside_a_sequence_jump_at_build_time()
    {
        var box = new Box(1f);
        // From makes 0 the starting value and writes it when the tween is set up, without waiting
        // for the interval or for any update.
        Tweens.Sequence().AppendInterval(1f).Append(Fade(box, 0f, 0.5f).From());

        Assert.Equal(0f, box.Value);
    }

    [Fact]
    public void Misuse_is_logged_and_ignored()
    {
        var box = new Box();
        var running = Fade(box, 1f, 1f);
        Engine.RunFrame();
        // Created after the frame above, so it has not started and still accepts changes.
        var sequence = Tweens.Sequence();
        // The counts below are absolute, so errors from earlier tests must not be included.
        Log.ResetCounters();
        LoggedErrors.Expect("Tween not added to the sequence: it has already started.");
        LoggedErrors.Expect("Tween not added to the sequence: a sequence cannot contain itself.");
        LoggedErrors.Expect("A sequence cannot change once it has started");

        sequence.Append(running);
        sequence.Append(sequence);
        Assert.Equal(2, Log.ErrorCount);
        Assert.Equal(0f, sequence.Duration());

        // Still allowed, because the refused calls did not start the sequence. The next frame
        // does, and the second interval is then refused, leaving the duration at 1.
        sequence.AppendInterval(1f);
        Engine.RunFrame();
        sequence.AppendInterval(1f);
        Assert.Equal(3, Log.ErrorCount);
        Assert.Equal(1f, sequence.Duration());
    }
}
