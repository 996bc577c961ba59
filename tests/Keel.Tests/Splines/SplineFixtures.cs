using System.Numerics;
using Keel.Scenes;
using Keel.Splines;

namespace Keel.Tests.Splines;

/// <summary>Small builders for spline tests; each call expects a fresh engine and an active scene.</summary>
internal static class SplineFixtures
{
    public static void FreshScene()
    {
        TestScene.Start();
    }

    public static Spline Make(string name, params Vector3[] points)
    {
        var spline = new GameObject(name).AddComponent<Spline>();
        spline.SetControlPoints(points);
        return spline;
    }

    /// <summary>Points on a horizontal circle about the origin, counter-clockwise seen from above, starting at +x.</summary>
    public static Vector3[] Circle(float radius, int count, float sweepDegrees = 360f, bool includeEnd = false)
    {
        int steps = includeEnd ? count - 1 : count;
        var points = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            float a = sweepDegrees * MathF.PI / 180f * i / steps;
            points[i] = new Vector3(radius * MathF.Cos(a), 0f, radius * MathF.Sin(a));
        }
        return points;
    }

    /// <summary>A gentle S-bend 100 m long heading +z, starting at <paramref name="start"/>.</summary>
    public static Vector3[] Bend(Vector3 start) => new[]
    {
        start,
        start + new Vector3(0f, 0f, 25f),
        start + new Vector3(8f, 0f, 50f),
        start + new Vector3(0f, 0f, 75f),
        start + new Vector3(0f, 0f, 100f),
    };
}
