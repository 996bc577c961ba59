using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Keel.Physics;

/// <summary>A convex shape placed at an offset and rotation inside its body (child colliders, centres).</summary>
internal sealed class ColliderTransformedShape(Collider collider, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IColliderShape
{
    public Collider Collider { get; } = collider;
}
