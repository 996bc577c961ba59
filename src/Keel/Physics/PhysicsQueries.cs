/*
 * Answers ray casts and sphere overlaps by searching the engine's dynamic tree and mapping the
 * shapes it finds back to their colliders. Each query first checks its input and stores its mask
 * and trigger choice in fields, which the filter callbacks then read while the tree is searched.
 * Ray casts leave the exact test to the tree, while the sphere query takes box candidates from it
 * and tests each one itself. Because that state is shared, one instance can run only one query at
 * a time.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Keel.Physics;

/// <summary>
/// Ray and overlap queries against one world. The filter delegates are created once and read the
/// current query from fields, so a query allocates nothing. Queries use a layer mask and ignore the
/// collision matrix; a ray that starts inside a collider does not hit that collider.
/// </summary>
internal sealed class PhysicsQueries
{
    private static readonly Comparison<RaycastHit> ByDistance = static (a, b) => a.Distance.CompareTo(b.Distance);

    private readonly PhysicsWorld _world;
    private readonly DynamicTree.RayCastFilterPre _accepts;
    private readonly DynamicTree.RayCastFilterPost _nearest;
    private readonly DynamicTree.RayCastFilterPost _collectAll;
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private int _mask;
    private bool _triggers;
    private Vector3 _origin;
    private Vector3 _direction;
    private List<RaycastHit>? _hits;
    /// <summary>
    /// Index of the first hit that belongs to the running query; entries before it were in the
    /// caller's list already.
    /// </summary>
    private int _hitsStart;

    public PhysicsQueries(PhysicsWorld world)
    {
        _world = world;
        _accepts = Accepts;
        _nearest = OutsideHit;
        _collectAll = CollectHit;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, out RaycastHit hit)
    {
        hit = default;
        if (!Prepare(origin, ref direction, maxDistance, layerMask, hitTriggers)) return false;
        bool found = _world.Engine.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), Limit(maxDistance), _accepts, _nearest,
            out var proxy, out var normal, out float lambda);
        if (!found || proxy is not IColliderShape shape) return false;
        // Prepare has made the direction unit length, so lambda is a distance in world units and
        // serves directly as the hit's distance.
        hit = new RaycastHit(origin + direction * lambda, Vector3.Normalize(normal.ToNumerics()), lambda, shape.Collider);
        return true;
    }

    /// <summary>Appends one hit per collider (its nearest) to <paramref name="results"/>.</summary>
    public void RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, List<RaycastHit> results)
    {
        if (!Prepare(origin, ref direction, maxDistance, layerMask, hitTriggers)) return;
        _hits = results;
        _hitsStart = results.Count;
        try
        {
            // The post filter records every hit and rejects it, so the search visits them all.
            _world.Engine.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), Limit(maxDistance), _accepts, _collectAll,
                out _, out _, out _);
        }
        finally
        {
            _hits = null;
        }
    }

    /// <summary>Appends every accepted collider that touches the sphere, once each.</summary>
    public void OverlapSphere(Vector3 centre, float radius, int layerMask, bool hitTriggers, List<Collider> results)
    {
        // Written as a negated comparison so that a NaN radius is refused too; a zero radius
        // passes and is raised to a tiny sphere below.
        if (!(radius >= 0f) || !float.IsFinite(radius) || !IsFinite(centre)) return;
        _mask = layerMask;
        _triggers = hitTriggers;
        int start = results.Count;
        radius = MathF.Max(radius, 1e-4f);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var jCentre = centre.ToJ();
        var identity = JQuaternion.Identity;
        var box = new JBoundingBox(jCentre - new JVector(radius), jCentre + new JVector(radius));
        _candidates.Clear();
        // The tree compares bounding boxes only, so a candidate may lie near a corner of the box
        // without touching the sphere; NarrowPhase.Overlap decides.
        _world.Engine.DynamicTree.Query(_candidates, box);
        foreach (var proxy in _candidates)
        {
            if (proxy is not IColliderShape tagged || !AcceptsCollider(tagged.Collider)) continue;
            // A mesh collider has one shape per triangle, so the same collider can turn up many
            // times. Checking before the narrow phase also spares the remaining shapes of a
            // collider already found.
            if (Contains(results, start, tagged.Collider)) continue;
            var shape = (RigidBodyShape)proxy;
            var body = shape.RigidBody;
            var orientation = body.Orientation;
            var position = body.Position;
            if (NarrowPhase.Overlap(sphere, shape, identity, orientation, jCentre, position)) results.Add(tagged.Collider);
        }
        _candidates.Clear();
    }

    /// <summary>
    /// Sorts the list's own storage in place; the sort is not stable, so hits at equal distances
    /// may end up in either order.
    /// </summary>
    public static void SortByDistance(List<RaycastHit> hits) => CollectionsMarshal.AsSpan(hits).Sort(ByDistance);

    private bool Prepare(Vector3 origin, ref Vector3 direction, float maxDistance, int layerMask, bool hitTriggers)
    {
        float length = direction.Length();
        // Refuses zero, NaN and overflowing directions as well as a zero, negative or NaN
        // distance. An infinite distance passes and is capped by Limit.
        if (!(length > 1e-12f) || !float.IsFinite(length) || !IsFinite(origin) || !(maxDistance > 0f)) return false;
        // The division writes back through ref, so the caller casts with the unit vector: (0, 0,
        // 5) becomes (0, 0, 1).
        direction /= length;
        _mask = layerMask;
        _triggers = hitTriggers;
        _origin = origin;
        _direction = direction;
        return true;
    }

    private static float Limit(float maxDistance) => float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;

    private bool Accepts(IDynamicTreeProxy proxy) => proxy is IColliderShape shape && AcceptsCollider(shape.Collider);

    /// <summary>
    /// Layer 3 tests bit 8 of the mask, so a mask of 10 (8 + 2) accepts layers 1 and 3.
    /// </summary>
    private bool AcceptsCollider(Collider collider) =>
        (_mask & (1 << collider.Layer)) != 0 && (_triggers || !collider.TriggerInWorld);

    /// <summary>The engine reports a zero normal when the ray starts inside the shape; such hits do not count.</summary>
    private static bool OutsideHit(DynamicTree.RayCastResult result) => result.Normal != JVector.Zero;

    private bool CollectHit(DynamicTree.RayCastResult result)
    {
        if (result.Normal == JVector.Zero || result.Entity is not IColliderShape shape || _hits == null) return false;
        var collider = shape.Collider;
        var hit = new RaycastHit(_origin + _direction * result.Lambda, Vector3.Normalize(result.Normal.ToNumerics()), result.Lambda, collider);
        // Only this query's hits are compared. If the list already held two, the scan starts at
        // index 2.
        for (int i = _hitsStart; i < _hits.Count; i++)
        {
            if (_hits[i].Collider != collider) continue;
            // The tree does not report hits in order of distance, so a later, nearer shape of the
            // same collider replaces the stored hit.
            if (hit.Distance < _hits[i].Distance) _hits[i] = hit;
            return false;
        }
        _hits.Add(hit);
        return false;
    }

    private static bool Contains(List<Collider> list, int start, Collider collider)
    {
        for (int i = start; i < list.Count; i++)
            if (list[i] == collider) return true;
        return false;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
