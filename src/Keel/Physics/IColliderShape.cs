namespace Keel.Physics;

/// <summary>
/// A physics shape that knows the collider it was built for. Filters read it on the stepping
/// thread (and possibly worker threads), so it is set once at construction and never changes.
/// </summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}
