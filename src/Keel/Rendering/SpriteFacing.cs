namespace Keel.Rendering;

/// <summary>Which way a <see cref="SpriteRenderer"/>'s quad is turned when it is drawn.</summary>
public enum SpriteFacing
{
    /// <summary>As its object is turned: the quad lies in the local XY plane, its face towards local −Z (turn 90° about X to lay it flat, face up).</summary>
    Object,
    /// <summary>Parallel to the view, facing each camera that draws it (a billboard).</summary>
    Camera,
    /// <summary>Standing upright, turned about the world up axis only to face each camera (trees, signs).</summary>
    CameraUpright,
}
