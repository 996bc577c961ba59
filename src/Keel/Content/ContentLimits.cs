namespace Keel.Content;

/// <summary>
/// Bounds on what a document may ask for, so a typing slip or a damaged file gives an error at its place
/// rather than a mesh that takes the machine's memory or numbers that turn into infinities later.
/// content/README.md lists them.
/// </summary>
public static class ContentLimits
{
    /// <summary>Largest magnitude of a number written as a JSON number (coordinates, sizes, speeds...).</summary>
    public const double MaxMagnitude = 1_000_000;

    /// <summary>Most subdivisions of a ribbon section or a plane, and most segments around a sphere or cylinder.</summary>
    public const int MaxSubdivisions = 1024;

    /// <summary>Most points of a cross-section (a ribbon of <see cref="MaxSubdivisions"/> cells has one more).</summary>
    public const int MaxSectionPoints = MaxSubdivisions + 1;

    /// <summary>Most control points of one spline.</summary>
    public const int MaxControlPoints = 10_000;

    /// <summary>Closest two neighbouring control points may be, in metres; closer ones are the same point written twice.</summary>
    public const float MinControlPointGap = 0.001f;

    /// <summary>Largest control point size (the scale of the sections there).</summary>
    public const float MaxControlPointSize = 1000f;
}
