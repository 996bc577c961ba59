using System.Numerics;
using Jitter2.Collision.Shapes;
using Keel.Rendering;
using Keel.Scenes;

namespace Keel.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    [Serialized] private Vector3 _center;
    [Serialized] private Vector3 _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set { if (_center == value) return; _center = value; Rebuild(); }
    }

    /// <summary>Full edge lengths before the transform's scale.</summary>
    public Vector3 Size
    {
        get => _size;
        set { if (_size == value) return; _size = value; Rebuild(); }
    }

    public override Bounds Bounds => TransformBox(_center - _size * 0.5f, _center + _size * 0.5f);

    internal override Vector3 LocalCenter => _center;

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var box = new ColliderBoxShape(this, ClampedSize(_size * frame.AbsScale));
        into.Add(Place(box, frame, _center));
    }
}
