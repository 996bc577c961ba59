using System.Numerics;
using Keel.Scenes;

namespace Keel.Physics;

/// <summary>
/// What a collision notification tells the receiver about the other collider. Its contacts live in a
/// buffer the world reuses every step: read them during the call, do not keep the value.
/// </summary>
public readonly struct Collision
{
    private readonly ContactPoint[]? _contacts;
    private readonly int _start;
    private readonly bool _flip;

    internal Collision(Collider thisCollider, Collider other, Rigidbody? otherBody, ContactPoint[]? contacts, int start, int count, bool flip, Vector3 impulse)
    {
        ThisCollider = thisCollider;
        Collider = other;
        Rigidbody = otherBody;
        _contacts = contacts;
        _start = start;
        ContactCount = count;
        _flip = flip;
        TotalImpulse = impulse;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The other collider's rigid body; null for static geometry.</summary>
    public Rigidbody? Rigidbody { get; }

    /// <summary>The receiver's own collider that takes part (a child collider when the receiver is the body).</summary>
    public Collider ThisCollider { get; }

    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;

    public int ContactCount { get; }

    /// <summary>Sum of the impulses the contacts applied to the receiver during this physics step (N·s).</summary>
    public Vector3 TotalImpulse { get; }

    public float ImpulseMagnitude => TotalImpulse.Length();

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)ContactCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"This collision has {ContactCount} contact points.");
        var c = _contacts![_start + index];
        return _flip ? c with { Normal = -c.Normal } : c;
    }
}
