/*
 * Plain float arithmetic for tweens; Lerp does not clamp t, so an overshooting ease carries the
 * value past its end.
 */
namespace Keel.Tweening;

public sealed class FloatInterpolator : TweenInterpolator<float>
{
    public static readonly FloatInterpolator Instance = new();

    public override float Lerp(in float from, in float to, float t) => from + (to - from) * t;
    public override float Add(in float value, in float change) => value + change;
    public override float Difference(in float from, in float to) => to - from;
    public override float Repeat(in float change, int times) => change * times;
}
