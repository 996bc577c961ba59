namespace Keel.Rendering;

public enum PrimitiveKind
{
    /// <summary>A 1 m cube.</summary>
    Box,
    /// <summary>A sphere 1 m across.</summary>
    Sphere,
    /// <summary>A cylinder 1 m across and 2 m tall along y.</summary>
    Cylinder,
    /// <summary>A 10 m × 10 m ground plane in x and z facing up.</summary>
    Plane,
    /// <summary>A 1 m square in x and y facing −z (towards a camera that looks along +z).</summary>
    Quad,
}
