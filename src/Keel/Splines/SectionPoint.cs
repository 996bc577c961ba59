using System.Numerics;
using Keel.Rendering;

namespace Keel.Splines;

/// <summary>
/// One point of a cross-section extruded along a spline: (x, y) in the spline's frame (x to the right,
/// y up, metres at size 1), the texture u it carries and its vertex colour.
/// </summary>
public readonly record struct SectionPoint(Vector2 Position, float U, Color Color)
{
    public SectionPoint(float x, float y, float u) : this(new Vector2(x, y), u, Color.White) { }

    public SectionPoint(float x, float y, float u, Color color) : this(new Vector2(x, y), u, color) { }
}
