/*
 * Ties a Jitter sphere shape to the collider passed in.
 */
using Jitter2.Collision.Shapes;

namespace Keel.Physics;

internal sealed class ColliderSphereShape(Collider collider, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Collider { get; } = collider;
}
