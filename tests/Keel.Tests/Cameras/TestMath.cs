/*
 * Supplies a rotation's +Z direction and a distance-based vector comparer for assertions.
 */
using System.Numerics;

namespace Keel.Tests.Cameras;

internal static class TestMath
{
    public static Vector3 Forward(this Quaternion rotation) => Vector3.Transform(Vector3.UnitZ, rotation);
}

internal sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors within the tolerance count as equal, so they must share one hash.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
