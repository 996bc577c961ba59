/*
 * Blends Vector4 values in a straight line and computes the offsets for relative and incremental
 * tweens.
 */
using System.Numerics;

namespace Keel.Tweening;

public sealed class Vector4Interpolator : TweenInterpolator<Vector4>
{
    public static readonly Vector4Interpolator Instance = new();

    /// <summary>
    /// Rounding can miss the target at t = 1, so Tweener sets exact ends without calling this.
    /// </summary>
    public override Vector4 Lerp(in Vector4 from, in Vector4 to, float t) => from + (to - from) * t;
    public override Vector4 Add(in Vector4 value, in Vector4 change) => value + change;
    public override Vector4 Difference(in Vector4 from, in Vector4 to) => to - from;
    public override Vector4 Repeat(in Vector4 change, int times) => change * times;
}
