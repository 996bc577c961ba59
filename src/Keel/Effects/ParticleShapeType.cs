namespace Keel.Effects;

/// <summary>Where particles start and which way they leave, in the emitter's own axes (after the shape's offset and rotation).</summary>
public enum ParticleShapeType
{
    /// <summary>From the centre in every direction.</summary>
    Point,
    /// <summary>From inside the sphere (or its shell, by thickness), outwards from the centre.</summary>
    Sphere,
    /// <summary>The half of the sphere on the +z side, outwards.</summary>
    Hemisphere,
    /// <summary>From a disc of the radius in the x-y plane, spreading by the angle around +z.</summary>
    Cone,
    /// <summary>From inside a box, along +z.</summary>
    Box,
    /// <summary>From a line along x of length 2 × radius, along +z.</summary>
    Edge,
    /// <summary>
    /// Flat, for canvases: from a disc of the radius in the x-y plane (its rim only at thickness 0),
    /// outwards in that plane. A radius of 0 is a point sending particles every way across the screen.
    /// </summary>
    Circle,
    /// <summary>
    /// Flat, for canvases: from inside the x-y rectangle of the box size's x and y, along +y (up the
    /// screen). A height of 0 makes it an edge.
    /// </summary>
    Rectangle,
}
