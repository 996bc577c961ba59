/*
 * Pins down the easing functions by value. Each takes a start, an end and a progress from 0 to 1,
 * and the tests check both ends, the half-way shape and which delegate Get and For hand back.
 */
using Keel.Tweening;

namespace Game.Tests.UI;

public class EasingFunctionTests
{
    /// <summary>
    /// Reads the enum itself, so an ease added later is tested without touching this list.
    /// </summary>
    public static TheoryData<Ease> EveryEase()
    {
        var data = new TheoryData<Ease>();
        foreach (var ease in Enum.GetValues<Ease>()) data.Add(ease);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryEase))]
    public void Every_ease_starts_on_the_start_and_ends_on_the_end(Ease ease)
    {
        var function = EasingFunction.Get(ease);
        Assert.Equal(0f, function(0f, 1f, 0f));
        Assert.Equal(1f, function(0f, 1f, 1f));
        // A range of 3 to 7 exposes functions that hit the ends only when starting at zero. The
        // comparison is exact, with no tolerance.
        Assert.Equal(3f, function(3f, 7f, 0f));
        Assert.Equal(7f, function(3f, 7f, 1f));
    }

    /// <summary>
    /// Half-way values follow from the formulas: InQuad is 0.5 squared, InSine is 1 - cos(45°) =
    /// 0.29289 and InExpo is 2 to the power -5 = 0.03125.
    /// </summary>
    [Theory]
    [InlineData(Ease.Unset, 0.5f)]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InSine, 0.29289f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    [InlineData(Ease.InExpo, 0.03125f)]
    public void The_ease_named_is_the_one_applied_half_way(Ease ease, float expected)
    {
        Assert.Equal(expected, EasingFunction.Get(ease)(0f, 1f, 0.5f), 4);
        // Between other ends the same shape is scaled and shifted.
        Assert.Equal(10f + 20f * expected, EasingFunction.Get(ease)(10f, 30f, 0.5f), 3);
    }

    [Fact]
    public void A_curve_makes_the_progress_linear_and_the_same_ease_is_one_shared_function()
    {
        Assert.Same(EasingFunction.Linear, EasingFunction.For(Ease.InQuad, useCurve: true));
        Assert.Same(EasingFunction.Get(Ease.OutBack), EasingFunction.For(Ease.OutBack, useCurve: false));
        // A value outside the enum falls back to linear instead of throwing.
        Assert.Same(EasingFunction.Linear, EasingFunction.Get((Ease)999));
    }
}
