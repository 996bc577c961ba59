/*
 * Checks the keyframe curve: its factory shapes, how keys are added and moved, how damaged input
 * is handled, and whether copies are independent. Most tests build a curve and read it with
 * Evaluate, and need no scene. Only the instantiation test starts one, because it clones a
 * component that holds a curve.
 */
using Keel.Scenes;
using Keel.Tweening;

namespace Keel.Tests.Tweening;

public class AnimationCurveTests
{
    [Theory]
    [InlineData(0.5f, 1.5f)]
    [InlineData(0.25f, 1.25f)]
    [InlineData(0f, 1f)]
    [InlineData(1f, 2f)]
    [InlineData(-1f, 1f)]
    [InlineData(3f, 2f)]
    public void Linear_curve_is_the_straight_line_held_flat_outside(float time, float expected)
    {
        var curve = AnimationCurve.Linear(0f, 1f, 1f, 2f);
        Assert.Equal(expected, curve.Evaluate(time), 5);
    }

    [Fact]
    public void Ease_in_out_is_smoothstep_and_constant_is_flat()
    {
        var curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        // Smoothstep is 3t² - 2t³, so t = 0.25 gives 0.1875 - 0.03125 = 0.15625.
        Assert.Equal(0.15625f, curve.Evaluate(0.25f), 5);
        Assert.Equal(0.5f, curve.Evaluate(0.5f), 5);
        Assert.Equal(0.84375f, curve.Evaluate(0.75f), 5);

        var scaled = AnimationCurve.EaseInOut(2f, 10f, 4f, 20f);
        Assert.Equal(15f, scaled.Evaluate(3f), 4);

        var flat = AnimationCurve.Constant(0f, 1f, 0.7f);
        Assert.Equal(0.7f, flat.Evaluate(0.4f), 6);
    }

    [Fact]
    public void Keys_stay_in_time_order_and_a_taken_time_is_refused()
    {
        var curve = new AnimationCurve();
        Assert.Equal(0, curve.AddKey(1f, 10f));
        // AddKey returns the index where the key landed. Time 0 goes in front of the key at 1, so
        // the answer is 0 again.
        Assert.Equal(0, curve.AddKey(0f, 0f));
        Assert.Equal(1, curve.AddKey(0.5f, 8f));
        // A taken time gives -1 and leaves the stored key alone, so the value at 0.5 is still 8
        // below.
        Assert.Equal(-1, curve.AddKey(0.5f, 3f));
        Assert.Equal(new[] { 0f, 0.5f, 1f }, curve.Keys.Select(k => k.Time));
        Assert.Equal(8f, curve.Evaluate(0.5f));

        // Moving a key can reorder the list: times 0, 0.5, 1 become 0.5, 1, 2, so the key's old
        // index 0 is stale and the returned 2 must be used.
        int moved = curve.MoveKey(0, new Keyframe(2f, 5f));
        Assert.Equal(2, moved);
        Assert.Equal(0.5f, curve.StartTime);
        Assert.Equal(2f, curve.EndTime);

        curve.RemoveKey(0);
        Assert.Equal(2, curve.Length);
    }

    [Fact]
    public void Moving_a_key_onto_a_taken_time_keeps_its_old_time()
    {
        var curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        // Time 0 belongs to the first key, so only the new value is taken over.
        int index = curve.MoveKey(1, new Keyframe(0f, 4f));
        Assert.Equal(1, index);
        Assert.Equal(1f, curve[1].Time);
        Assert.Equal(4f, curve[1].Value);
    }

    [Fact]
    public void Infinite_tangent_holds_the_value_until_the_next_key()
    {
        var curve = new AnimationCurve(
            new Keyframe(0f, 1f, 0f, float.PositiveInfinity),
            new Keyframe(1f, 3f));
        Assert.Equal(1f, curve.Evaluate(0.99f));
        Assert.Equal(3f, curve.Evaluate(1f));
    }

    [Fact]
    public void Degenerate_curves_give_sane_values()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.5f));
        Assert.Equal(4f, new AnimationCurve(new Keyframe(2f, 4f)).Evaluate(-10f));
        Assert.Equal(1f, AnimationCurve.Linear(0f, 1f, 1f, 2f).Evaluate(float.NaN));
        // Of five keys two survive. The one at time NaN goes, and a single key is left at each of
        // the times 0 and 1. The value 2 at the middle fits 1 at the start and 3 at the end, so
        // the unusable tangents and the infinite value leave no trace.
        var damaged = new AnimationCurve(
            new Keyframe(float.NaN, 1f), new Keyframe(0f, 1f, float.NaN, float.NaN), new Keyframe(0f, 2f),
            new Keyframe(1f, float.PositiveInfinity), new Keyframe(1f, 3f));
        Assert.Equal(2, damaged.Length);
        Assert.Equal(2f, damaged.Evaluate(0.5f), 5);
    }

    [Fact]
    public void Normalised_evaluation_reads_the_curve_over_its_own_span()
    {
        var curve = AnimationCurve.Linear(2f, 0f, 6f, 8f);
        // Half of the span from 2 to 6 is time 4, where the line has reached 4.
        Assert.Equal(4f, curve.EvaluateNormalized(0.5f), 5);
        Assert.Equal(8f, curve.EvaluateNormalized(1f), 5);
    }

    [Fact]
    public void Instantiating_a_template_gives_the_copy_its_own_curve()
    {
        TestScene.Start();
        var original = new GameObject("curved").AddComponent<CurveHolder>();
        original.Curve = AnimationCurve.Linear(0f, 0f, 1f, 5f);

        var copy = GameObject.Instantiate(original);
        // The time stays at 1 and only the value changes. If both components shared one curve, the
        // original would read 9 as well.
        copy.Curve.MoveKey(1, new Keyframe(1f, 9f));

        Assert.Equal(5f, original.Curve.Evaluate(1f));
        Assert.Equal(9f, copy.Curve.Evaluate(1f));
    }

    private sealed class CurveHolder : Component
    {
        public AnimationCurve Curve = new();
    }
}
