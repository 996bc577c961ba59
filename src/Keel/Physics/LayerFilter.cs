using Jitter2.Collision;

namespace Keel.Physics;

/// <summary>
/// Broad-phase filter: pairs whose layers may not collide never reach the solver, and neither do
/// triggers (their overlaps are tested by <see cref="TriggerTracker"/>). Reads only data that does
/// not change during a step, so it is safe wherever the engine chooses to call it.
/// </summary>
internal sealed class LayerFilter : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
        var colliderA = a.Collider;
        var colliderB = b.Collider;
        if (colliderA.TriggerInWorld || colliderB.TriggerInWorld) return false;
        return PhysicsLayers.CanCollide(colliderA.Layer, colliderB.Layer);
    }
}
