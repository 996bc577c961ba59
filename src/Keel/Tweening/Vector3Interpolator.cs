/*
 * Stateless Vector3 arithmetic behind a Tweener, so tweens can share Instance.
 */
using System.Numerics;

namespace Keel.Tweening;

public sealed class Vector3Interpolator : TweenInterpolator<Vector3>
{
    public static readonly Vector3Interpolator Instance = new();

    public override Vector3 Lerp(in Vector3 from, in Vector3 to, float t) => from + (to - from) * t;
    public override Vector3 Add(in Vector3 value, in Vector3 change) => value + change;
    public override Vector3 Difference(in Vector3 from, in Vector3 to) => to - from;
    /// <summary>
    /// For an incremental tween with change (2, 0, 0), loop index 3 shifts both ends by (6, 0, 0).
    /// </summary>
    public override Vector3 Repeat(in Vector3 change, int times) => change * times;
}
