/*
 * Ties a Jitter box shape to the collider it was built for.
 */
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Keel.Physics;

internal sealed class ColliderBoxShape(Collider collider, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Collider { get; } = collider;
}
