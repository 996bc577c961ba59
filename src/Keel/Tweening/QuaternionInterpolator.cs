using System.Numerics;

namespace Keel.Tweening;

/// <summary>
/// Rotations: spherical interpolation the short way round. A change is a rotation applied in the
/// frame of the value it is added to (value × change), so a relative local rotation turns about the
/// object's own axes.
/// </summary>
public sealed class QuaternionInterpolator : TweenInterpolator<Quaternion>
{
    public static readonly QuaternionInterpolator Instance = new();

    public override Quaternion Lerp(in Quaternion from, in Quaternion to, float t) =>
        Quaternion.Normalize(Quaternion.Slerp(from, to, t));

    public override Quaternion Add(in Quaternion value, in Quaternion change) => Quaternion.Normalize(value * change);

    public override Quaternion Difference(in Quaternion from, in Quaternion to) =>
        Quaternion.Normalize(Quaternion.Inverse(from) * to);

    public override Quaternion Repeat(in Quaternion change, int times)
    {
        var q = Quaternion.Normalize(change);
        float w = Math.Clamp(q.W, -1f, 1f);
        float halfAngle = MathF.Acos(w);
        float sin = MathF.Sin(halfAngle);
        if (sin < 1e-6f) return Quaternion.Identity;
        var axis = new Vector3(q.X, q.Y, q.Z) / sin;
        return Quaternion.CreateFromAxisAngle(axis, 2f * halfAngle * times);
    }
}
