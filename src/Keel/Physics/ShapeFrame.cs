using System.Numerics;

namespace Keel.Physics;

/// <summary>
/// Where a collider's own frame sits inside the physics body that carries it, and the collider's world
/// scale. Shapes are built in the body's frame, in world units (bodies have no scale).
/// </summary>
internal readonly record struct ShapeFrame(Vector3 Translation, Quaternion Rotation, Vector3 Scale, bool AlwaysWrap)
{
    /// <summary>The frame of a collider that has its own static body at its transform.</summary>
    public static ShapeFrame OwnBody(Vector3 scale) => new(Vector3.Zero, Quaternion.Identity, scale, false);

    /// <summary>A point of the collider's local space (before scale) in the body's frame.</summary>
    public Vector3 PlaceLocalPoint(Vector3 local) => Translation + Vector3.Transform(local * Scale, Rotation);

    public Vector3 AbsScale => Vector3.Abs(Scale);

    public float MaxAbsScale => MathF.Max(MathF.Abs(Scale.X), MathF.Max(MathF.Abs(Scale.Y), MathF.Abs(Scale.Z)));
}
