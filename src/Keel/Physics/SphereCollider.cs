/*
 * Turns a centre and radius into one physics sphere: a changed property calls Rebuild, BuildShapes
 * makes the shape from the frame's scale, and Bounds is worked out separately from the live
 * transform.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Keel.Rendering;
using Keel.Scenes;

namespace Keel.Physics;

/// <summary>A sphere around <see cref="Center"/>; the radius grows with the largest axis of the world scale.</summary>
public sealed class SphereCollider : Collider
{
    [Serialized] private Vector3 _center;
    [Serialized] private float _radius = 0.5f;

    public Vector3 Center
    {
        get => _center;
        // Setting an equal value returns early, so only a real change pays for a rebuild.
        set { if (_center == value) return; _center = value; Rebuild(); }
    }

    public float Radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = value; Rebuild(); }
    }

    public override Bounds Bounds
    {
        get
        {
            var scale = Transform.LossyScale;
            float maxScale = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
            // Absolute values keep the extent non-negative under mirrored scale: radius 0.5 with
            // scale (1, -3, 2) gives 0.5 * 3 = 1.5.
            float r = MathF.Abs(_radius) * maxScale;
            return new Bounds(Transform.TransformPoint(_center), new Vector3(r));
        }
    }

    internal override Vector3 LocalCenter => _center;

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        // Uses the largest-axis rule that Bounds also applies; change both together or they
        // disagree.
        var sphere = new ColliderSphereShape(this, ClampedExtent(_radius * frame.MaxAbsScale));
        into.Add(Place(sphere, frame, _center));
    }
}
