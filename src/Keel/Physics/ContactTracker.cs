using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Keel.Physics;

/// <summary>
/// Turns the engine's per-shape contacts into one begin / stay / end notification per collider pair
/// and step. Every substep, the contact slots of every arbiter are copied out (the engine recycles
/// arbiters, and a contact that breaks in a late substep still pushed in an early one); after the step
/// they are summed per collider pair in a fixed order, so the same run gives the same numbers.
/// Nothing here allocates once the buffers have grown to the scene's needs.
/// </summary>
internal sealed class ContactTracker
{
    private struct SlotRecord
    {
        public ulong Key1;
        public ulong Key2;
        public int Slot;
        public int Substep;
        /// <summary>Impulse applied to the arbiter's second body in this substep.</summary>
        public Vector3 Impulse;
        /// <summary>Normal from the first body towards the second.</summary>
        public ContactPoint Contact;
    }

    private struct Pair
    {
        public long Key;
        public Collider A;
        public Collider B;
        public Rigidbody? BodyA;
        public Rigidbody? BodyB;
        /// <summary>Impulse applied to B; normals in the point buffer point from A towards B.</summary>
        public Vector3 ImpulseOnB;
        public int Start;
        public int Count;
    }

    private static readonly Comparison<SlotRecord> BySlot = static (x, y) =>
    {
        int c = x.Key1.CompareTo(y.Key1);
        if (c != 0) return c;
        c = x.Key2.CompareTo(y.Key2);
        if (c != 0) return c;
        c = x.Slot.CompareTo(y.Slot);
        return c != 0 ? c : x.Substep.CompareTo(y.Substep);
    };

    private static readonly Comparison<Pair> ByKey = static (x, y) => x.Key.CompareTo(y.Key);

    // Sized for a race of six boats with wrecks tumbling on the track, so that growing (which copies
    // the arrays and allocates) happens at most in unusual scenes, not at the first pile-up of a race.
    private const int InitialPairs = 64;
    private const int InitialSlots = 512;

    private readonly PhysicsWorld _world;
    private readonly Dictionary<long, int> _pairIndex = new(InitialPairs);
    private SlotRecord[] _records = new SlotRecord[InitialSlots];
    private int _recordCount;
    private int _substep;
    private Pair[] _current = new Pair[InitialPairs];
    private int _currentCount;
    private Pair[] _previous = new Pair[InitialPairs];
    private int _previousCount;
    private ContactPoint[] _points = new ContactPoint[InitialSlots];
    private ContactPoint[] _slotPoints = new ContactPoint[InitialSlots];
    private int[] _slotPair = new int[InitialSlots];
    private int _slotCount;

    public ContactTracker(PhysicsWorld world) => _world = world;

    public void BeginStep()
    {
        _recordCount = 0;
        _substep = 0;
    }

    /// <summary>Engine callback after each substep: copy out every contact slot that is in use.</summary>
    public void OnSubstepDone(TimeStep step)
    {
        int substep = _substep++;
        var bodies = _world.Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i].Body;
            if (body == null) continue;
            foreach (var arbiter in body.Contacts)
            {
                // Each arbiter once: from its first body, or from the second when the first is static.
                if (arbiter.Body1 != body && arbiter.Body1.MotionType != MotionType.Static) continue;
                ref var data = ref arbiter.Handle.Data;
                uint mask = data.UsageMask;
                uint used = (mask | (mask >> 4)) & 0xFu;
                if (used == 0) continue;
                var p1 = arbiter.Body1.Position;
                var p2 = arbiter.Body2.Position;
                if ((used & 1u) != 0) Record(data.Key.Key1, data.Key.Key2, 0, substep, ref data.Contact0, p1, p2);
                if ((used & 2u) != 0) Record(data.Key.Key1, data.Key.Key2, 1, substep, ref data.Contact1, p1, p2);
                if ((used & 4u) != 0) Record(data.Key.Key1, data.Key.Key2, 2, substep, ref data.Contact2, p1, p2);
                if ((used & 8u) != 0) Record(data.Key.Key1, data.Key.Key2, 3, substep, ref data.Contact3, p1, p2);
            }
        }
    }

    /// <summary>After the engine step: build this step's collider pairs from the copied slots.</summary>
    public void EndStep()
    {
        _currentCount = 0;
        _slotCount = 0;
        _pairIndex.Clear();
        var records = _records.AsSpan(0, _recordCount);
        records.Sort(BySlot);

        int i = 0;
        while (i < records.Length)
        {
            // One slot over all substeps: impulses add up, the latest position wins.
            var impulse = Vector3.Zero;
            int j = i;
            for (; j < records.Length && SameSlot(records[i], records[j]); j++) impulse += records[j].Impulse;
            AddSlot(records[i].Key1, records[i].Key2, impulse, records[j - 1].Contact);
            i = j;
        }

        GatherPointsByPair();
        _current.AsSpan(0, _currentCount).Sort(ByKey);
    }

    /// <summary>Begin / stay / end in pair order, then this step becomes the previous one.</summary>
    public void Dispatch()
    {
        int c = 0, p = 0;
        while (c < _currentCount || p < _previousCount)
        {
            if (p >= _previousCount || (c < _currentCount && _current[c].Key < _previous[p].Key))
                Send(ContactEvent.Begin, _current[c++]);
            else if (c >= _currentCount || _previous[p].Key < _current[c].Key)
                Send(ContactEvent.End, _previous[p++]);
            else
            {
                Send(ContactEvent.Stay, _current[c++]);
                p++;
            }
        }
        (_previous, _current) = (_current, _previous);
        _previousCount = _currentCount;
        _currentCount = 0;
    }

    public void Clear()
    {
        _recordCount = 0;
        _currentCount = 0;
        _previousCount = 0;
        Array.Clear(_current);
        Array.Clear(_previous);
        _pairIndex.Clear();
    }

    private void Send(ContactEvent kind, in Pair pair)
    {
        bool hasPoints = kind != ContactEvent.End;
        var points = hasPoints ? _points : null;
        int count = hasPoints ? pair.Count : 0;
        var impulse = hasPoints ? pair.ImpulseOnB : Vector3.Zero;
        // A hears about B with normals from B towards A and the impulse A received, and the other way round.
        var forA = new Collision(pair.A, pair.B, pair.BodyB, points, pair.Start, count, flip: true, -impulse);
        ListenerDispatch.Collision(kind, pair.A, pair.BodyA, forA);
        var forB = new Collision(pair.B, pair.A, pair.BodyA, points, pair.Start, count, flip: false, impulse);
        ListenerDispatch.Collision(kind, pair.B, pair.BodyB, forB);
    }

    private void Record(ulong key1, ulong key2, int slot, int substep, ref ContactData.Contact contact, in JVector p1, in JVector p2)
    {
        if (_recordCount == _records.Length) Array.Resize(ref _records, _records.Length * 2);
        var normal = contact.Normal;
        var onFirst = p1 + contact.RelativePosition1;
        var onSecond = p2 + contact.RelativePosition2;
        var impulse = contact.Impulse * normal + contact.TangentImpulse1 * contact.Tangent1 + contact.TangentImpulse2 * contact.Tangent2;
        ref var record = ref _records[_recordCount++];
        record.Key1 = key1;
        record.Key2 = key2;
        record.Slot = slot;
        record.Substep = substep;
        record.Impulse = impulse.ToNumerics();
        record.Contact = new ContactPoint(
            ((onFirst + onSecond) * 0.5f).ToNumerics(),
            normal.ToNumerics(),
            JVector.Dot(onSecond - onFirst, normal));
    }

    private void AddSlot(ulong key1, ulong key2, Vector3 impulse, ContactPoint contact)
    {
        var first = _world.OwnerOfShape(key1);
        var second = _world.OwnerOfShape(key2);
        if (first == null || second == null || first == second) return;

        long key = ColliderPairs.Key(first, second);
        if (!_pairIndex.TryGetValue(key, out int index))
        {
            index = _currentCount;
            _pairIndex.Add(key, index);
            if (_currentCount == _current.Length) Array.Resize(ref _current, _current.Length * 2);
            var (a, b) = ColliderPairs.Ordered(first, second);
            _current[_currentCount++] = new Pair { Key = key, A = a, B = b, BodyA = a.Host, BodyB = b.Host };
        }

        // The engine's second body is B unless the pair order is the other way round.
        bool secondIsB = _current[index].B == second;
        _current[index].ImpulseOnB += secondIsB ? impulse : -impulse;
        _current[index].Count++;
        if (_slotCount == _slotPoints.Length)
        {
            Array.Resize(ref _slotPoints, _slotPoints.Length * 2);
            Array.Resize(ref _slotPair, _slotPair.Length * 2);
        }
        _slotPoints[_slotCount] = secondIsB ? contact : contact with { Normal = -contact.Normal };
        _slotPair[_slotCount++] = index;
    }

    /// <summary>Lays the points out pair by pair (counting sort), keeping their sorted order inside each pair.</summary>
    private void GatherPointsByPair()
    {
        if (_points.Length < _slotCount) _points = new ContactPoint[Math.Max(_slotCount, _points.Length * 2)];
        int start = 0;
        for (int i = 0; i < _currentCount; i++)
        {
            _current[i].Start = start;
            start += _current[i].Count;
            _current[i].Count = 0;
        }
        for (int s = 0; s < _slotCount; s++)
        {
            ref var pair = ref _current[_slotPair[s]];
            _points[pair.Start + pair.Count++] = _slotPoints[s];
        }
    }

    private static bool SameSlot(in SlotRecord a, in SlotRecord b) => a.Key1 == b.Key1 && a.Key2 == b.Key2 && a.Slot == b.Slot;
}
