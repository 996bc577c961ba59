/*
 * Converts vectors and quaternions component by component, so values cross between the two
 * libraries unscaled.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Keel.Physics;

/// <summary>Conversions between System.Numerics and the physics library's math types.</summary>
internal static class JitterMath
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToNumerics(this JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToNumerics(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix ToMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());

    /// <summary>
    /// Compares |W| because q and −q are the same rotation; for a unit quaternion the tolerance
    /// admits about 0.16°.
    /// </summary>
    public static bool IsNearlyIdentity(Quaternion q) => MathF.Abs(MathF.Abs(q.W) - 1f) < 1e-6f;
}
