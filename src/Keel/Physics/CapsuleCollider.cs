using System.Numerics;
using Jitter2.Collision.Shapes;
using Keel.Rendering;
using Keel.Scenes;

namespace Keel.Physics;

/// <summary>
/// A capsule standing along the object's local y axis: <see cref="Height"/> is the full length including
/// both caps. The radius follows the larger of the x and z scales, the height the y scale.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [Serialized] private Vector3 _center;
    [Serialized] private float _radius = 0.5f;
    [Serialized] private float _height = 2f;

    public Vector3 Center
    {
        get => _center;
        set { if (_center == value) return; _center = value; Rebuild(); }
    }

    public float Radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = value; Rebuild(); }
    }

    public float Height
    {
        get => _height;
        set { if (_height == value) return; _height = value; Rebuild(); }
    }

    public override Bounds Bounds
    {
        get
        {
            var (radius, cylinder) = Dimensions(Transform.LossyScale);
            var axis = Transform.Up * (cylinder * 0.5f);
            var extents = Vector3.Abs(axis) + new Vector3(radius);
            return new Bounds(Transform.TransformPoint(_center), extents);
        }
    }

    internal override Vector3 LocalCenter => _center;

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var (radius, cylinder) = Dimensions(frame.Scale);
        into.Add(Place(new ColliderCapsuleShape(this, radius, cylinder), frame, _center));
    }

    private (float Radius, float Cylinder) Dimensions(Vector3 scale)
    {
        float radius = ClampedExtent(_radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)));
        float height = float.IsFinite(_height) ? MathF.Abs(_height * scale.Y) : 0f;
        return (radius, MathF.Max(0f, height - 2f * radius));
    }
}
