/*
 * Component-wise Vector2 arithmetic for Tweener, which takes Difference once its ends are known,
 * scales it with Repeat per loop and shifts both ends with Add.
 */
using System.Numerics;

namespace Keel.Tweening;

public sealed class Vector2Interpolator : TweenInterpolator<Vector2>
{
    public static readonly Vector2Interpolator Instance = new();

    /// <summary>
    /// t is not clamped: from 0 to 10, t = 1.1 gives 11.
    /// </summary>
    public override Vector2 Lerp(in Vector2 from, in Vector2 to, float t) => from + (to - from) * t;
    public override Vector2 Add(in Vector2 value, in Vector2 change) => value + change;
    public override Vector2 Difference(in Vector2 from, in Vector2 to) => to - from;
    public override Vector2 Repeat(in Vector2 change, int times) => change * times;
}
