/*
 * Compares vectors by distance and rotations by quaternion dot product, failing with both values
 * in the message.
 */
using System.Numerics;
using Xunit;

namespace Keel.Testing;

/// <summary>Assertions on positions and rotations within a tolerance.</summary>
public static class Approx
{
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        float d = Vector3.Distance(expected, actual);
        Assert.True(d <= tolerance, $"Expected {expected} within {tolerance}, got {actual} ({d} away).");
    }

    /// <summary>Same rotation (either sign of the quaternion).</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
    {
        // The dot is the cosine of half the angle between them, so the default tolerance allows
        // about 1.6 degrees; q and -q differ only in its sign.
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        Assert.True(dot >= 1f - tolerance, $"Expected rotation {expected}, got {actual} (|dot| {dot}).");
    }
}
