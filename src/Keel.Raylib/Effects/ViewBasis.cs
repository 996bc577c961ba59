/*
 * Takes a snapshot of a camera's transform and culling mask, so later changes to the camera do not
 * reach a basis already built.
 */
using System.Numerics;
using Keel.Rendering;

namespace Keel.Raylib.Effects;

/// <summary>The camera's position and axes in world space, read once per pass.</summary>
internal readonly struct ViewBasis
{
    public ViewBasis(Camera camera)
    {
        var rotation = camera.Transform.Rotation;
        Position = camera.Transform.Position;
        Right = Vector3.Transform(Vector3.UnitX, rotation);
        Up = Vector3.Transform(Vector3.UnitY, rotation);
        Forward = Vector3.Transform(Vector3.UnitZ, rotation);
        CullingMask = camera.CullingMask;
    }

    public Vector3 Position { get; }
    public Vector3 Right { get; }
    public Vector3 Up { get; }
    public Vector3 Forward { get; }
    public int CullingMask { get; }

    /// <summary>
    /// Signed distance along Forward, not straight-line distance; negative behind the camera.
    /// </summary>
    public float Depth(Vector3 world) => Vector3.Dot(world - Position, Forward);

    /// <summary>
    /// Layer 3 tests the bit with value 8.
    /// </summary>
    public bool Sees(int layer) => (CullingMask & (1 << layer)) != 0;
}
