/*
 * Works on colours channel by channel, alpha included: Difference yields the change that Add
 * applies and Repeat scales, and no call keeps state.
 */
using Keel.Rendering;

namespace Keel.Tweening;

public sealed class ColorInterpolator : TweenInterpolator<Color>
{
    public static readonly ColorInterpolator Instance = new();

    /// <summary>
    /// Unclamped, so an ease that leaves 0..1 carries the colour past its ends.
    /// </summary>
    public override Color Lerp(in Color from, in Color to, float t) => Color.LerpUnclamped(from, to, t);
    public override Color Add(in Color value, in Color change) =>
        new(value.R + change.R, value.G + change.G, value.B + change.B, value.A + change.A);
    public override Color Difference(in Color from, in Color to) =>
        new(to.R - from.R, to.G - from.G, to.B - from.B, to.A - from.A);
    public override Color Repeat(in Color change, int times) => change * times;
}
