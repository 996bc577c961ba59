/*
 * Ties a Jitter capsule to its collider; cylinderLength excludes the two caps.
 */
using Jitter2.Collision.Shapes;

namespace Keel.Physics;

internal sealed class ColliderCapsuleShape(Collider collider, float radius, float cylinderLength)
    : CapsuleShape(radius, cylinderLength), IColliderShape
{
    public Collider Collider { get; } = collider;
}
