using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Keel.Diagnostics;
using Keel.Platform;
using Keel.Scenes;

namespace Keel.Physics;

/// <summary>
/// The physics of one scene: created when the scene's first rigid body or collider appears, stored as
/// the scene's service and disposed with it. <see cref="PhysicsSystem"/> steps it once per fixed step.
/// One step: apply pending registrations, copy moved transforms and queued forces into the engine, step
/// (single-threaded, so runs repeat exactly), write simulated poses back to transforms, then report
/// contacts and triggers to listeners.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    /// <summary>The engine is stable up to this step length; longer steps are cut into equal substeps.</summary>
    public const float MaxSubstepSeconds = 1f / 60f;

    private readonly World _world;
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _staticColliders = new();
    private readonly List<Rigidbody> _bodyQueue = new();
    private readonly List<Collider> _colliderQueue = new();
    private readonly List<Collider> _scratch = new();
    private readonly List<Collider> _withoutGeometry = new();
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();
    private readonly ContactTracker _contacts;
    private readonly TriggerTracker _triggers;
    private readonly PhysicsQueries _queries;
    private int _nextColliderId = 1;
    private readonly List<Collider> _staticTriggers = new();
    private bool _stepping;
    private bool _engineStepping;
    private int _pairRulesVersion;

    private PhysicsWorld(Scene scene)
    {
        Scene = scene;
        _world = new World
        {
            // Deactivation stays allowed: static bodies must fall asleep, or every static triangle stays
            // an active proxy and each step costs time in proportion to the track. Simulated rigid
            // bodies never sleep (their deactivation time is infinite); kinematic ones sleep at rest.
            SubstepCount = 2,
            // The regular solver's contact order can change from run to run, which breaks replays and
            // the same-seed-same-race promise; the repeatable order costs little at our body counts.
            SolveMode = SolveMode.Deterministic,
            Gravity = PhysicsSettings.Gravity.ToJ(),
            BroadPhaseFilter = new LayerFilter(),
        };
        _contacts = new ContactTracker(this);
        _triggers = new TriggerTracker(this);
        _queries = new PhysicsQueries(this);
        _world.PostSubStep += _contacts.OnSubstepDone;
        // The same filter keeps pairs that can never touch (a hull over hundreds of water triangles) out of
        // the broad phase's pair set, which the engine walks every step. A pair is judged when a proxy enters
        // or moves out of its box, so a change of layers has the bodies' colliders re-enter (see Step).
        var layerFilter = new LayerFilter();
        var engineFilter = _world.DynamicTree.Filter;
        _world.DynamicTree.Filter = (a, b) => engineFilter(a, b) && layerFilter.Filter(a, b);
        _pairRulesVersion = PairRulesVersion;
    }

    private static int PairRulesVersion => PhysicsLayers.Version + GameObject.LayerChanges;

    /// <summary>The scene's world, or null when it has none yet.</summary>
    public static PhysicsWorld? Get(Scene? scene) =>
        scene?.GetService<PhysicsWorld>() is { IsDisposed: false } world ? world : null;

    /// <summary>The scene's world, created (and the physics system installed) on first use.</summary>
    public static PhysicsWorld For(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var existing = Get(scene);
        if (existing != null) return existing;
        var world = new PhysicsWorld(scene);
        scene.SetService(world);
        PhysicsSystem.Install().Track(world);
        return world;
    }

    public Scene Scene { get; }
    public bool IsDisposed { get; private set; }

    /// <summary>Physics steps taken so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Substeps of the last step (each at most <see cref="MaxSubstepSeconds"/>).</summary>
    public int SubstepCount => _world.SubstepCount;

    public Vector3 Gravity
    {
        get => _world.Gravity.ToNumerics();
        set => _world.Gravity = value.ToJ();
    }

    /// <summary>Rigid bodies currently simulated.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Colliders without a rigid body currently in the world.</summary>
    public int StaticColliderCount => _staticColliders.Count;

    internal World Engine => _world;
    internal List<Rigidbody> Bodies => _bodies;
    internal int StaticTriggerCount => _staticTriggers.Count;
    internal List<Collider> StaticTriggers => _staticTriggers;

    /// <summary>Advances the world by <paramref name="dt"/> seconds and reports contacts and triggers.</summary>
    public void Step(float dt)
    {
        if (IsDisposed || !(dt > 0f) || !float.IsFinite(dt) || _stepping) return;
        _stepping = true;
        try
        {
            var start = FrameProfiler.Begin();
            if (_pairRulesVersion != PairRulesVersion) JudgePairsAgain();
            Flush();
            SyncBeforeStep(dt);
            _world.SubstepCount = SubstepsFor(dt);
            _contacts.BeginStep();
            FrameProfiler.End(FrameSection.PhysicsSync, start);
            start = FrameProfiler.Begin();
            _engineStepping = true;
            try
            {
                _world.Step(dt, multiThread: false);
            }
            finally
            {
                _engineStepping = false;
            }
            FrameProfiler.End(FrameSection.PhysicsSolver, start);
            start = FrameProfiler.Begin();
            _contacts.EndStep();
            for (int i = 0; i < _bodies.Count; i++) _bodies[i].FinishStep();
            FrameProfiler.End(FrameSection.PhysicsSync, start);
            start = FrameProfiler.Begin();
            _triggers.Detect();
            FrameProfiler.End(FrameSection.PhysicsTriggers, start);
            StepCount++;
        }
        finally
        {
            _stepping = false;
        }
        var dispatch = FrameProfiler.Begin();
        _contacts.Dispatch();
        _triggers.Dispatch();
        FrameProfiler.End(FrameSection.PhysicsContacts, dispatch);
    }

    /// <summary>The nearest hit along a ray; see <see cref="PhysicsQuery.Raycast"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool hitTriggers = false)
    {
        Flush();
        return _queries.Raycast(origin, direction, maxDistance, layerMask, hitTriggers, out hit);
    }

    /// <summary>Every collider along a ray, nearest first, one hit each; replaces the list's contents.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, List<RaycastHit> results, bool hitTriggers = false)
    {
        results.Clear();
        Flush();
        _queries.RaycastAll(origin, direction, maxDistance, layerMask, hitTriggers, results);
        PhysicsQueries.SortByDistance(results);
        return results.Count;
    }

    /// <summary>Colliders touching a sphere; replaces the list's contents.</summary>
    public int OverlapSphere(Vector3 centre, float radius, int layerMask, List<Collider> results, bool hitTriggers = false)
    {
        results.Clear();
        Flush();
        _queries.OverlapSphere(centre, radius, layerMask, hitTriggers, results);
        return results.Count;
    }

    internal void AppendRaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, List<RaycastHit> results)
    {
        Flush();
        _queries.RaycastAll(origin, direction, maxDistance, layerMask, hitTriggers, results);
    }

    internal void AppendOverlapSphere(Vector3 centre, float radius, int layerMask, bool hitTriggers, List<Collider> results)
    {
        Flush();
        _queries.OverlapSphere(centre, radius, layerMask, hitTriggers, results);
    }

    internal Collider? OwnerOfShape(ulong shapeId) => _shapeOwners.GetValueOrDefault(shapeId);

    /// <summary>Frees the engine world; components whose objects moved to another live scene re-register there.</summary>
    public void Dispose() => Dispose(moveSurvivors: true);

    internal void Dispose(bool moveSurvivors)
    {
        if (IsDisposed) return;
        IsDisposed = true;
        var survivors = new List<Component>();
        foreach (var rb in _bodies)
        {
            foreach (var c in rb.Colliders) ForgetCollider(c, survivors);
            rb.Colliders.Clear();
            rb.Release();
            rb.World = null;
            survivors.Add(rb);
        }
        foreach (var c in _staticColliders) ForgetCollider(c, survivors);
        foreach (var rb in _bodyQueue) { rb.Queued = false; survivors.Add(rb); }
        foreach (var c in _colliderQueue) { c.Queued = false; survivors.Add(c); }
        _bodies.Clear();
        _staticColliders.Clear();
        _bodyQueue.Clear();
        _colliderQueue.Clear();
        _withoutGeometry.Clear();
        _shapeOwners.Clear();
        _contacts.Clear();
        _triggers.Clear();
        _world.Dispose();
        if (moveSurvivors) MoveSurvivors(survivors);
    }

    // ---- registration -------------------------------------------------------------------------

    internal void Enqueue(Rigidbody rb)
    {
        if (IsDisposed || rb.Queued) return;
        rb.Queued = true;
        _bodyQueue.Add(rb);
    }

    internal void Enqueue(Collider c)
    {
        if (IsDisposed || c.Queued) return;
        c.Queued = true;
        _colliderQueue.Add(c);
    }

    /// <summary>Drops a component at once because its object now lives in another scene's world.</summary>
    internal void Evict(Collider c)
    {
        if (IsDisposed) return;
        if (c.Queued && _colliderQueue.Remove(c)) c.Queued = false;
        if (!_engineStepping) Detach(c);
    }

    internal void Evict(Rigidbody rb)
    {
        if (IsDisposed) return;
        if (rb.Queued && _bodyQueue.Remove(rb)) rb.Queued = false;
        if (rb.Body != null && !_engineStepping) RemoveBody(rb);
    }

    /// <summary>Takes a rigid body and the shapes of its colliders out of the engine.</summary>
    private void RemoveBody(Rigidbody rb)
    {
        while (rb.Colliders.Count > 0) Detach(rb.Colliders[^1]);
        var body = rb.Body!;
        rb.Release();
        _world.Remove(body);
        _bodies.Remove(rb);
    }

    /// <summary>Carries out queued additions, removals and rebuilds; bodies first, so they can claim their colliders.</summary>
    internal void Flush()
    {
        if (_engineStepping || (_bodyQueue.Count == 0 && _colliderQueue.Count == 0)) return;
        long step = LoadProfiler.Begin();
        for (int i = 0; i < _bodyQueue.Count; i++) ResolveBody(_bodyQueue[i]);
        _bodyQueue.Clear();
        for (int i = 0; i < _colliderQueue.Count; i++) ResolveCollider(_colliderQueue[i]);
        _colliderQueue.Clear();
        for (int i = 0; i < _bodies.Count; i++) UpdateMassIfStale(_bodies[i]);
        LoadProfiler.End(PhysicsAttachStep, step);
    }

    /// <summary>The <see cref="LoadProfiler"/> step in which queued bodies and colliders join the world.</summary>
    public const string PhysicsAttachStep = "physics attach";

    internal void UpdateMassIfStale(Rigidbody rb)
    {
        if (!rb.MassStale || rb.Body == null || _engineStepping) return;
        rb.MassStale = false;
        var body = rb.Body;
        try
        {
            if (body.Shapes.Count == 0 || HasTriangles(body)) body.SetMassInertia(JSymmetricMatrix.Identity * (0.4f * rb.Mass), rb.Mass);
            else body.SetMassInertia(rb.Mass);
        }
        catch (Exception e)
        {
            Log.Warning($"Rigidbody on '{rb.Name}': cannot derive inertia from its colliders ({e.Message}); using a sphere's.");
            body.SetMassInertia(JSymmetricMatrix.Identity * (0.4f * rb.Mass), rb.Mass);
        }
    }

    /// <summary>After a kinematic switch: colliders that only a non-simulated body may carry re-decide, mass is redone.</summary>
    internal void OnMotionChanged(Rigidbody rb)
    {
        QueueCollidersBelow(rb);
        Flush();
        UpdateMassIfStale(rb);
    }

    private void ResolveBody(Rigidbody rb)
    {
        rb.Queued = false;
        bool wanted = rb.IsActiveAndEnabled && !rb.IsDestroyed && rb.GameObject.Scene == Scene;
        if (wanted && rb.Body == null)
        {
            rb.Configure(_world.CreateRigidBody());
            BodyContactRoom.Reserve(rb.Body!);
            _bodies.Add(rb);
            QueueCollidersBelow(rb);
        }
        else if (!wanted && rb.Body != null)
        {
            _scratch.Clear();
            _scratch.AddRange(rb.Colliders);
            RemoveBody(rb);
            foreach (var c in _scratch) Enqueue(c);
            _scratch.Clear();
        }
    }

    private void QueueCollidersBelow(Rigidbody rb)
    {
        _scratch.Clear();
        if (!rb.IsDestroyed) rb.GameObject.GetComponentsInChildren(false, _scratch);
        foreach (var c in _scratch) Enqueue(c);
        _scratch.Clear();
        foreach (var c in rb.Colliders) Enqueue(c);
    }

    private void ResolveCollider(Collider c)
    {
        c.Queued = false;
        var host = DesiredHost(c, out bool wanted);
        bool unchanged = !c.ShapesStale && (wanted
            ? c.Body != null && c.Host == host
            : c.Body == null);
        if (unchanged) return;
        Detach(c);
        c.ShapesStale = false;
        if (!wanted) return;
        if (host == null) AttachStatic(c);
        else AttachTo(c, host);
        // Nothing to build yet (an empty mesh): look again when its geometry changes.
        if (c.Body == null && !_withoutGeometry.Contains(c)) _withoutGeometry.Add(c);
    }

    /// <summary>The body a collider should ride on: its nearest rigid body, or none (static) — or nowhere at all.</summary>
    private Rigidbody? DesiredHost(Collider c, out bool wanted)
    {
        wanted = false;
        if (!c.IsActiveAndEnabled || c.IsDestroyed || c.GameObject.Scene != Scene) return null;
        var rb = c.FindRigidbody();
        if (rb == null)
        {
            wanted = true;
            return null;
        }
        if (rb.Body == null || rb.World != this) return null; // the body is switched off: its colliders wait with it
        if (!c.CanRideDynamicBody && !rb.IsKinematic)
        {
            Log.Warning($"{c.GetType().Name} on '{c.Name}' cannot move with the simulated rigid body on '{rb.Name}'; make the body kinematic. It has no collision.");
            return null;
        }
        wanted = true;
        return rb;
    }

    private void AttachStatic(Collider c)
    {
        var t = c.Transform;
        var scale = t.LossyScale;
        if (!BuildShapes(c, ShapeFrame.OwnBody(scale))) return;
        var body = _world.CreateRigidBody();
        body.Tag = c;
        body.MotionType = MotionType.Static;
        body.Position = t.Position.ToJ();
        body.Orientation = t.Rotation.ToJ();
        body.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
        BodyContactRoom.Reserve(body);
        Register(c, body, null);
        c.SyncedVersion = t.Version;
        c.SyncedScale = scale;
        _staticColliders.Add(c);
        if (c.TriggerInWorld) _staticTriggers.Add(c);
    }

    private void AttachTo(Collider c, Rigidbody rb)
    {
        var frame = FrameInside(c, rb);
        if (!BuildShapes(c, frame)) return;
        rb.Body!.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
        Register(c, rb.Body, rb);
        c.SyncedVersion = RelativeVersion(c, rb);
        c.SyncedScale = frame.Scale;
        rb.Colliders.Add(c);
        rb.MassStale = true;
    }

    private bool BuildShapes(Collider c, in ShapeFrame frame)
    {
        c.Shapes.Clear();
        try
        {
            c.BuildShapes(frame, c.Shapes);
        }
        catch (Exception e)
        {
            Log.Warning($"{c.GetType().Name} on '{c.Name}' could not build its shape ({e.Message}); it has no collision.");
            c.Shapes.Clear();
        }
        c.MarkGeometryBuilt();
        return c.Shapes.Count > 0;
    }

    private void Register(Collider c, RigidBody body, Rigidbody? host)
    {
        c.Body = body;
        c.Host = host;
        c.Id = _nextColliderId++;
        c.TriggerInWorld = c.IsTrigger;
        c.OnHostTransform = host != null && host.Transform == c.Transform;
        foreach (var shape in c.Shapes) _shapeOwners[shape.ShapeId] = c;
    }

    private void Detach(Collider c)
    {
        if (c.Body == null) return;
        foreach (var shape in c.Shapes) _shapeOwners.Remove(shape.ShapeId);
        if (c.Host == null)
        {
            _world.Remove(c.Body);
            _staticColliders.Remove(c);
            if (c.TriggerInWorld) _staticTriggers.Remove(c);
        }
        else
        {
            c.Body.RemoveShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
            c.Host.Colliders.Remove(c);
            c.Host.MassStale = true;
        }
        c.Shapes.Clear();
        c.Body = null;
        c.Host = null;
    }

    private void ForgetCollider(Collider c, List<Component> survivors)
    {
        c.Shapes.Clear();
        c.Body = null;
        c.Host = null;
        c.World = null;
        c.Queued = false;
        survivors.Add(c);
    }

    /// <summary>Components whose objects moved to another scene (kept across loads) carry on in that scene's world.</summary>
    private void MoveSurvivors(List<Component> survivors)
    {
        foreach (var component in survivors)
        {
            if (!component.IsActiveAndEnabled || component.IsDestroyed) continue;
            var scene = component.GameObject.Scene;
            if (scene == null || scene == Scene || scene.IsUnloaded || !scene.IsActivated) continue;
            var target = For(scene);
            if (component is Rigidbody rb) { rb.World = target; target.Enqueue(rb); }
            else if (component is Collider c) { c.World = target; target.Enqueue(c); }
        }
    }

    // ---- transform sync -----------------------------------------------------------------------

    private void SyncBeforeStep(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].PrepareStep(dt);
        for (int i = 0; i < _staticColliders.Count; i++) SyncStatic(_staticColliders[i]);
        for (int i = _withoutGeometry.Count - 1; i >= 0; i--)
        {
            var c = _withoutGeometry[i];
            if (c.Body != null || !c.IsActiveAndEnabled) _withoutGeometry.RemoveAt(i);
            else if (c.GeometryChanged) { _withoutGeometry.RemoveAt(i); Rebuild(c); }
        }
        // Placement checks may have queued rebuilds (scale or geometry changes).
        Flush();
    }

    private void SyncStatic(Collider c)
    {
        if (c.GeometryChanged) { Rebuild(c); return; }
        var t = c.Transform;
        int version = t.Version;
        if (version == c.SyncedVersion) return;
        c.SyncedVersion = version;
        if (t.LossyScale != c.SyncedScale) { Rebuild(c); return; }
        var body = c.Body!;
        body.Position = t.Position.ToJ();
        body.Orientation = t.Rotation.ToJ();
    }

    /// <summary>Follows child colliders that moved inside their body, and scale changes.</summary>
    internal void CheckColliderPlacement(Rigidbody rb, bool bodyMoved)
    {
        var colliders = rb.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.GeometryChanged) { Rebuild(c); continue; }
            if (c.OnHostTransform && !bodyMoved) continue;
            int relative = RelativeVersion(c, rb);
            if (relative == c.SyncedVersion && !bodyMoved) continue;
            c.SyncedVersion = relative;
            var frame = FrameInside(c, rb);
            if (frame.Scale != c.SyncedScale) { Rebuild(c); continue; }
            if (c.OnHostTransform) continue;
            if (!c.TryMoveInPlace(frame)) Rebuild(c);
        }
    }

    /// <summary>Layers changed: every collider on a body enters the broad phase again, so its pairs follow the new rules.</summary>
    private void JudgePairsAgain()
    {
        _pairRulesVersion = PairRulesVersion;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var colliders = _bodies[i].Colliders;
            for (int j = 0; j < colliders.Count; j++) Rebuild(colliders[j]);
        }
    }

    private void Rebuild(Collider c)
    {
        c.ShapesStale = true;
        Enqueue(c);
    }

    /// <summary>Changes whenever a transform between the collider and its body (the collider's included) moves.</summary>
    private static int RelativeVersion(Collider c, Rigidbody rb) => c.Transform.Version - rb.Transform.Version;

    private static ShapeFrame FrameInside(Collider c, Rigidbody rb)
    {
        var ct = c.Transform;
        var bt = rb.Transform;
        if (ct == bt) return ShapeFrame.OwnBody(ct.LossyScale);
        var inverse = Quaternion.Conjugate(bt.Rotation);
        var translation = Vector3.Transform(ct.Position - bt.Position, inverse);
        var rotation = Quaternion.Normalize(inverse * ct.Rotation);
        return new ShapeFrame(translation, rotation, ct.LossyScale, AlwaysWrap: true);
    }

    private static int SubstepsFor(float dt) => Math.Max(1, (int)MathF.Ceiling(dt / MaxSubstepSeconds - 1e-3f));

    private static bool HasTriangles(RigidBody body)
    {
        foreach (var shape in body.Shapes)
            if (shape is TriangleShape) return true;
        return false;
    }
}
