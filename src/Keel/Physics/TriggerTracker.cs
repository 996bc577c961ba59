using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Keel.Physics;

/// <summary>
/// Finds trigger overlaps by testing them directly after every step, instead of through the engine's
/// contact pipeline. The engine has no sensor shapes, and it never even looks at a pair in which
/// neither body is simulated (a kinematic trigger over a kinematic body, a static finish line and a
/// kinematic boat). So the broad-phase filter keeps triggers out of the solver, and here every shape of
/// every rigid body is tested, exactly (GJK), against the static shapes its bounds touch and against the
/// other bodies' shapes; a pair counts when at least one side is a trigger and the layers may collide.
/// Static against static never counts. Enter / stay / exit come from comparing with the previous step.
/// </summary>
internal sealed class TriggerTracker
{
    private struct MovingShape
    {
        public RigidBodyShape Shape;
        public Collider Collider;
        public Rigidbody Body;
        public JBoundingBox Box;
    }

    private struct Pair
    {
        public long Key;
        public Collider A;
        public Collider B;
        public Rigidbody? BodyA;
        public Rigidbody? BodyB;
    }

    private static readonly Comparison<Pair> ByKey = static (x, y) => x.Key.CompareTo(y.Key);

    // Room for a race's overlaps from the start: growing mid-race would allocate at the first crowded step.
    private const int InitialPairs = 64;

    private readonly PhysicsWorld _world;
    private readonly List<MovingShape> _moving = new(InitialPairs);
    private readonly List<IDynamicTreeProxy> _candidates = new(InitialPairs);
    private readonly HashSet<long> _found = new(InitialPairs);
    private Pair[] _current = new Pair[InitialPairs];
    private int _currentCount;
    private Pair[] _previous = new Pair[InitialPairs];
    private int _previousCount;

    public TriggerTracker(PhysicsWorld world) => _world = world;

    public void Detect()
    {
        _currentCount = 0;
        _found.Clear();
        bool anyMovingTrigger = CollectMovingShapes();
        if (anyMovingTrigger || _world.StaticTriggerCount > 0) TestAgainstStatic();
        if (anyMovingTrigger) TestMovingPairs();
        _current.AsSpan(0, _currentCount).Sort(ByKey);
        _moving.Clear();
        _candidates.Clear();
    }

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
        _currentCount = 0;
        _previousCount = 0;
        Array.Clear(_current);
        Array.Clear(_previous);
        _moving.Clear();
        _candidates.Clear();
    }

    private static void Send(ContactEvent kind, in Pair pair)
    {
        ListenerDispatch.Trigger(kind, pair.A, pair.BodyA, pair.B);
        ListenerDispatch.Trigger(kind, pair.B, pair.BodyB, pair.A);
    }

    private bool CollectMovingShapes()
    {
        bool anyTrigger = false;
        var bodies = _world.Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.Body!;
            var orientation = body.Orientation;
            var position = body.Position;
            foreach (var collider in rb.Colliders)
            {
                anyTrigger |= collider.TriggerInWorld;
                foreach (var shape in collider.Shapes)
                {
                    shape.CalculateBoundingBox(orientation, position, out var box);
                    _moving.Add(new MovingShape { Shape = shape, Collider = collider, Body = rb, Box = box });
                }
            }
        }
        return anyTrigger;
    }

    private void TestAgainstStatic()
    {
        var tree = _world.Engine.DynamicTree;
        var staticTriggers = _world.StaticTriggers;
        for (int i = 0; i < _moving.Count; i++)
        {
            var moving = _moving[i];
            if (moving.Collider.TriggerInWorld) TestTriggerAgainstStatic(tree, moving);
            else TestAgainstStaticTriggers(staticTriggers, moving);
        }
    }

    /// <summary>
    /// A plain body only meets static triggers, which are few: test their shapes directly rather than
    /// querying the tree, which would hand back every track triangle under the body each step.
    /// </summary>
    private void TestAgainstStaticTriggers(List<Collider> staticTriggers, in MovingShape moving)
    {
        for (int t = 0; t < staticTriggers.Count; t++)
        {
            var trigger = staticTriggers[t];
            var shapes = trigger.Shapes;
            for (int k = 0; k < shapes.Count; k++)
            {
                if (JBoundingBox.Disjoint(moving.Box, shapes[k].WorldBoundingBox)) continue;
                TryAdd(moving.Collider, moving.Body, moving.Shape, trigger, null, shapes[k]);
            }
        }
    }

    private void TestTriggerAgainstStatic(DynamicTree tree, in MovingShape moving)
    {
        _candidates.Clear();
        tree.Query(_candidates, moving.Box);
        foreach (var proxy in _candidates)
        {
            if (proxy is not IColliderShape tagged || tagged.Collider.Host != null) continue; // bodies: see TestMovingPairs
            TryAdd(moving.Collider, moving.Body, moving.Shape, tagged.Collider, null, (RigidBodyShape)proxy);
        }
    }

    private void TestMovingPairs()
    {
        for (int i = 0; i < _moving.Count; i++)
        {
            var trigger = _moving[i];
            if (!trigger.Collider.TriggerInWorld) continue;
            for (int j = 0; j < _moving.Count; j++)
            {
                var other = _moving[j];
                if (other.Body == trigger.Body) continue;
                if (JBoundingBox.Disjoint(trigger.Box, other.Box)) continue;
                TryAdd(trigger.Collider, trigger.Body, trigger.Shape, other.Collider, other.Body, other.Shape);
            }
        }
    }

    private void TryAdd(Collider a, Rigidbody? bodyA, RigidBodyShape shapeA, Collider b, Rigidbody? bodyB, RigidBodyShape shapeB)
    {
        long key = ColliderPairs.Key(a, b);
        if (_found.Contains(key)) return;
        if (!PhysicsLayers.CanCollide(a.Layer, b.Layer)) return;
        if (!Overlaps(shapeA, shapeB)) return;
        _found.Add(key);
        if (_currentCount == _current.Length) Array.Resize(ref _current, _current.Length * 2);
        _current[_currentCount++] = a.Id < b.Id
            ? new Pair { Key = key, A = a, B = b, BodyA = bodyA, BodyB = bodyB }
            : new Pair { Key = key, A = b, B = a, BodyA = bodyB, BodyB = bodyA };
    }

    private static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        var orientationA = bodyA.Orientation;
        var orientationB = bodyB.Orientation;
        var positionA = bodyA.Position;
        var positionB = bodyB.Position;
        return NarrowPhase.Overlap(a, b, orientationA, orientationB, positionA, positionB);
    }
}
