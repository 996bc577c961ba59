namespace Keel.Physics;

/// <summary>
/// Implemented by components that want to hear when a trigger collider on their object (or on their
/// rigid body) overlaps another collider, or when their collider overlaps a trigger. Called on the main
/// thread in the physics step, right after the world has stepped.
/// </summary>
public interface ITriggerListener
{
    /// <summary>The first step in which the two colliders overlap.</summary>
    void OnTriggerBegin(Collider other);

    /// <summary>Every later step in which they still overlap.</summary>
    void OnTriggerStay(Collider other);

    /// <summary>The first step in which they no longer overlap (or one of them has left the world).</summary>
    void OnTriggerEnd(Collider other);
}
