namespace Keel.Physics;

/// <summary>
/// Implemented by components that want to hear about solid contacts of the colliders on their object,
/// or of every collider that belongs to the rigid body on their object. Called on the main thread in
/// the physics step, right after the world has stepped; <see cref="Collision"/> is only valid during the call.
/// </summary>
public interface ICollisionListener
{
    /// <summary>The first step in which the two colliders touch.</summary>
    void OnCollisionBegin(in Collision collision);

    /// <summary>Every later step in which they still touch.</summary>
    void OnCollisionStay(in Collision collision);

    /// <summary>The first step in which they no longer touch (or one of them has left the world); no contacts.</summary>
    void OnCollisionEnd(in Collision collision);
}
