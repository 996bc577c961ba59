/*
 * Checks the easing functions at their ends, at their midpoints and on odd input. Most tests go
 * through Easing.Evaluate, which picks a formula by Ease value; others call the formulas directly,
 * or the forms that take a start and an end value. Midpoints is the table behind the main theory,
 * and a separate test compares it with the enum so that a new member cannot go untested.
 */
using Keel.Tweening;

namespace Keel.Tests.Tweening;

public class EasingTests
{
    /// <summary>
    /// In and Out forms mirror each other, so their midpoints add up to 1, such as 0.25 and 0.75
    /// for the quadratic pair, and the InOut forms pass through 0.5. Elastic and back leave the
    /// range 0 to 1 on purpose, so values must not be assumed to stay inside it.
    /// </summary>
    public static TheoryData<Ease, float> Midpoints => new()
    {
        { Ease.Linear, 0.5f },
        { Ease.InSine, 0.2928932f }, { Ease.OutSine, 0.7071068f }, { Ease.InOutSine, 0.5f },
        { Ease.InQuad, 0.25f }, { Ease.OutQuad, 0.75f }, { Ease.InOutQuad, 0.5f },
        { Ease.InCubic, 0.125f }, { Ease.OutCubic, 0.875f }, { Ease.InOutCubic, 0.5f },
        { Ease.InQuart, 0.0625f }, { Ease.OutQuart, 0.9375f }, { Ease.InOutQuart, 0.5f },
        { Ease.InQuint, 0.03125f }, { Ease.OutQuint, 0.96875f }, { Ease.InOutQuint, 0.5f },
        { Ease.InExpo, 0.03125f }, { Ease.OutExpo, 0.96875f }, { Ease.InOutExpo, 0.5f },
        { Ease.InCirc, 0.1339746f }, { Ease.OutCirc, 0.8660254f }, { Ease.InOutCirc, 0.5f },
        { Ease.InElastic, -0.015625f }, { Ease.OutElastic, 1.015625f }, { Ease.InOutElastic, 0.5f },
        { Ease.InBack, -0.0876975f }, { Ease.OutBack, 1.0876975f }, { Ease.InOutBack, 0.5f },
        { Ease.InBounce, 0.234375f }, { Ease.OutBounce, 0.765625f }, { Ease.InOutBounce, 0.5f },
        { Ease.Spring, 1.0510158f },
    };

    [Theory]
    [MemberData(nameof(Midpoints))]
    public void Ease_starts_at_0_ends_at_1_and_has_its_standard_midpoint(Ease ease, float midpoint)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(midpoint, Easing.Evaluate(ease, 0.5f), 1e-5f);
    }

    [Fact]
    public void Every_ease_is_in_the_table()
    {
        var listed = Midpoints.Select(row => (Ease)row[0]).ToHashSet();
        // Unset is left out because it stands for the default ease and has no curve of its own.
        var missing = Enum.GetValues<Ease>().Where(e => e != Ease.Unset && !listed.Contains(e));
        Assert.Empty(missing);
    }

    [Theory]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.InOutElastic)]
    public void Evaluate_clamps_time_and_treats_nan_as_the_start(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, -3f));
        Assert.Equal(1f, Easing.Evaluate(ease, 7f));
        // NaN fails ordinary range comparisons, so it needs its own check besides the two clamps.
        Assert.Equal(0f, Easing.Evaluate(ease, float.NaN));
    }

    [Fact]
    public void The_formulas_themselves_land_on_their_ends_within_rounding()
    {
        // Evaluate must hit 0 and 1 exactly, but the raw formulas are held only to five decimals.
        foreach (var f in new Func<float, float>[] { Easing.OutBounce, Easing.InBounce, t => Easing.InBack(t), t => Easing.OutBack(t), Easing.InOutCirc })
        {
            Assert.Equal(0f, f(0f), 5);
            Assert.Equal(1f, f(1f), 5);
        }
    }

    [Fact]
    public void Unset_means_the_library_default_which_is_out_quad()
    {
        Assert.Equal(Ease.OutQuad, Tweens.DefaultEase);
        Assert.Equal(Easing.Evaluate(Ease.OutQuad, 0.3f), Easing.Evaluate(Ease.Unset, 0.3f));
    }

    [Fact]
    public void Back_overshoot_and_elastic_amplitude_change_the_shape()
    {
        // With no overshoot the back ease is a plain cubic.
        Assert.Equal(Easing.OutCubic(0.3f), Easing.Evaluate(Ease.OutBack, 0.3f, 0f, 1f, 0f), 5);
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f, 3f, 1f, 0f) > Easing.Evaluate(Ease.OutBack, 0.7f));

        float standard = Easing.Evaluate(Ease.OutElastic, 0.075f);
        float louder = Easing.Evaluate(Ease.OutElastic, 0.075f, Easing.DefaultOvershoot, 2f, 0f);
        Assert.True(louder > standard);
    }

    [Fact]
    public void Interpolator_forms_run_from_start_to_end_exactly()
    {
        Assert.Equal(2.5f, Easing.EaseInQuad(2f, 4f, 0.5f), 5);
        Assert.Equal(3.5f, Easing.EaseOutQuad(2f, 4f, 0.5f), 5);
        // The end is compared without tolerance: 0.1f + (0.3f - 0.1f) may miss 0.3f by a rounding
        // error.
        Assert.Equal(0.3f, Easing.EaseInOutSine(0.1f, 0.3f, 1f));
        Assert.Equal(0.1f, Easing.EaseOutBack(0.1f, 0.3f, 0f));
        Assert.Equal(3f, Easing.Linear(2f, 4f, 0.5f), 5);
        Assert.Equal(4f, Easing.Spring(2f, 4f, 1f));
        // Time 5 lies past the end and is clamped, so the result is the end value.
        Assert.Equal(4f, Easing.EaseOutElastic(2f, 4f, 5f));
    }

    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 90f, 0.5f, 45f)]
    public void Clerp_takes_the_short_way_round(float start, float end, float t, float expected)
    {
        // From 350 to 10 the short way is +20 degrees, so halfway is 360. The result is not
        // wrapped back to 0.
        Assert.Equal(expected, Easing.Clerp(start, end, t), 4);
    }

    [Fact]
    public void Punch_rises_to_its_amplitude_and_dies_back_to_zero()
    {
        Assert.Equal(0f, Easing.Punch(2f, 0f));
        Assert.Equal(0f, Easing.Punch(2f, 1f));
        // Samples the inside of the curve in steps of 0.001, since the time of the peak is not
        // known here; two decimals allow for a peak between samples.
        float peak = Enumerable.Range(1, 999).Select(i => Easing.Punch(2f, i / 1000f)).Max();
        Assert.Equal(2f, peak, 2);
        Assert.True(MathF.Abs(Easing.Punch(2f, 0.95f)) < 0.01f);
    }
}
