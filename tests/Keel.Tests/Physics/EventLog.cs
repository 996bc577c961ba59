/*
 * Turns physics callbacks into a list that tests can query after the steps have run. The listener
 * methods pass a kind string to `Add` or `AddTrigger`, which append an `Entry` in the order of
 * arrival, and `Count` and `Of` filter by that string. The strings are compared as literals in the
 * tests, so renaming one means changing both sides.
 */
using System.Numerics;
using Keel.Physics;
using Keel.Scenes;

namespace Keel.Tests.Physics;

/// <summary>Records every contact and trigger notification its object receives.</summary>
internal sealed class EventLog : Component, ICollisionListener, ITriggerListener
{
    public readonly record struct Entry(string Kind, long Step, Collider Other, Rigidbody? OtherBody, Collider? Own,
        int Contacts, Vector3 Impulse, Vector3 FirstPoint, Vector3 FirstNormal);

    public readonly List<Entry> Entries = new();

    public int Count(string kind) => Entries.Count(e => e.Kind == kind);

    public IEnumerable<Entry> Of(string kind) => Entries.Where(e => e.Kind == kind);

    public void OnCollisionBegin(in Collision c) => Add("CollisionBegin", c);
    public void OnCollisionStay(in Collision c) => Add("CollisionStay", c);
    public void OnCollisionEnd(in Collision c) => Add("CollisionEnd", c);
    public void OnTriggerBegin(Collider other) => AddTrigger("TriggerBegin", other);
    public void OnTriggerStay(Collider other) => AddTrigger("TriggerStay", other);
    public void OnTriggerEnd(Collider other) => AddTrigger("TriggerEnd", other);

    private void Add(string kind, in Collision c)
    {
        // An end notification carries no contacts, so point and normal fall back to zero instead
        // of reading index 0.
        var first = c.ContactCount > 0 ? c.GetContact(0) : default;
        Entries.Add(new Entry(kind, PhysicsScene.World.StepCount, c.Collider, c.Rigidbody, c.ThisCollider, c.ContactCount,
            c.TotalImpulse, first.Point, first.Normal));
    }

    private void AddTrigger(string kind, Collider other) =>
        Entries.Add(new Entry(kind, PhysicsScene.World.StepCount, other, other.AttachedRigidbody, null, 0, Vector3.Zero, Vector3.Zero, Vector3.Zero));
}
