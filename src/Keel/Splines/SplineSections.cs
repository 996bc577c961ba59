using System.Numerics;
using Keel.Rendering;

namespace Keel.Splines;

/// <summary>
/// Ready-made cross-sections. Faces point to the left-hand normal (−dy, dx) of each section edge, so a
/// section listed from left to right faces up.
/// </summary>
public static class SplineSections
{
    /// <summary>A flat strip <paramref name="width"/> wide, centred on the spline, u from 0 (left) to 1 (right).</summary>
    public static SectionPoint[] FlatRibbon(float width, int subdivisions = 1) => FlatRibbon(width, Color.White, subdivisions);

    public static SectionPoint[] FlatRibbon(float width, Color color, int subdivisions = 1)
    {
        int n = Math.Max(1, subdivisions);
        var points = new SectionPoint[n + 1];
        for (int i = 0; i <= n; i++)
        {
            float u = (float)i / n;
            points[i] = new SectionPoint((u - 0.5f) * width, 0f, u, color);
        }
        return points;
    }

    /// <summary>A section through the given points, u running 0..1 by length along the profile.</summary>
    public static SectionPoint[] Profile(ReadOnlySpan<Vector2> points, Color color)
    {
        var result = new SectionPoint[points.Length];
        float total = 0f;
        for (int i = 1; i < points.Length; i++) total += Vector2.Distance(points[i - 1], points[i]);
        float run = 0f;
        for (int i = 0; i < points.Length; i++)
        {
            if (i > 0) run += Vector2.Distance(points[i - 1], points[i]);
            result[i] = new SectionPoint(points[i], total > 0f ? run / total : 0f, color);
        }
        return result;
    }

    /// <summary>A ramp wedge: flat at the left, rising to <paramref name="height"/> at the right.</summary>
    public static SectionPoint[] Wedge(float width, float height, Color color)
    {
        Span<Vector2> points = stackalloc Vector2[] { new(-0.5f * width, 0f), new(0.5f * width, height) };
        return Profile(points, color);
    }
}
