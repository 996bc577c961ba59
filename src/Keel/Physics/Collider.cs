using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Keel.Rendering;
using Keel.Scenes;

namespace Keel.Physics;

/// <summary>
/// Solid or trigger geometry of an object. A collider belongs to the nearest rigid body among its object
/// and its ancestors (its shapes ride on that body at their offset); without one it is static geometry.
/// Sizes follow the transform's world scale. The object's layer decides what it collides with.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Smallest size or radius a shape is built with; zero-sized shapes are not allowed by the solver.</summary>
    internal const float MinimumExtent = 1e-3f;

    [Serialized] private bool _isTrigger;

    // World bookkeeping, owned by PhysicsWorld.
    internal PhysicsWorld? World;
    internal Rigidbody? Host;
    internal RigidBody? Body;
    internal readonly List<RigidBodyShape> Shapes = new();
    internal int Id;
    internal int SyncedVersion;
    internal Vector3 SyncedScale;
    internal bool Queued;
    internal bool ShapesStale;
    internal bool OnHostTransform;
    internal bool TriggerInWorld;

    /// <summary>A trigger reports overlaps and never pushes anything.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            Rebuild();
        }
    }

    public int Layer => GameObject.Layer;

    /// <summary>The rigid body this collider moves with, or null for static geometry.</summary>
    public Rigidbody? AttachedRigidbody => Host ?? FindRigidbody();

    /// <summary>Whether the collider currently takes part in its scene's physics world.</summary>
    public bool IsInWorld => Body != null;

    /// <summary>World-space box around the collider.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Builds the shapes for this collider in the frame of the body that will carry them.</summary>
    internal abstract void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into);

    /// <summary>False for geometry that a moving, simulated body cannot carry (triangle meshes).</summary>
    internal virtual bool CanRideDynamicBody => true;

    /// <summary>True when the source geometry changed since the shapes were built.</summary>
    internal virtual bool GeometryChanged => false;

    internal virtual void MarkGeometryBuilt() { }

    /// <summary>Nearest rigid body on this object or above it, ignoring destroyed ones.</summary>
    internal Rigidbody? FindRigidbody()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb != null) return rb;
        }
        return null;
    }

    /// <summary>Asks the world to build this collider's shapes again (a size or setting changed).</summary>
    private protected void Rebuild()
    {
        if (World == null) return;
        ShapesStale = true;
        World.Enqueue(this);
    }

    protected internal override void OnEnabled()
    {
        var world = PhysicsWorld.For(GameObject.Scene!);
        if (World != null && World != world) World.Evict(this); // the object moved to another scene
        World = world;
        world.Enqueue(this);
    }

    protected internal override void OnDisabled() => World?.Enqueue(this);

    protected internal override void OnParentChanged() => Rebuild();

    /// <summary>Wraps a shape built around the collider's local centre so it sits at its place in the body.</summary>
    internal RigidBodyShape Place(RigidBodyShape shape, in ShapeFrame frame, Vector3 localCenter)
    {
        var translation = frame.PlaceLocalPoint(localCenter);
        bool offset = translation.LengthSquared() > 1e-12f || !JitterMath.IsNearlyIdentity(frame.Rotation);
        if (!offset && !frame.AlwaysWrap) return shape;
        return new ColliderTransformedShape(this, shape, translation.ToJ(), frame.Rotation.ToMatrix());
    }

    /// <summary>Moves an already built single convex shape to a new place without rebuilding it.</summary>
    internal bool TryMoveInPlace(in ShapeFrame frame)
    {
        if (Shapes.Count != 1 || Shapes[0] is not ColliderTransformedShape placed) return false;
        placed.Translation = frame.PlaceLocalPoint(LocalCenter).ToJ();
        placed.Transformation = frame.Rotation.ToMatrix();
        return true;
    }

    /// <summary>The local centre of the convex shape, for in-place moves.</summary>
    internal virtual Vector3 LocalCenter => Vector3.Zero;

    /// <summary>World box of local-space corners <paramref name="min"/>..<paramref name="max"/> under the transform.</summary>
    private protected Bounds TransformBox(Vector3 min, Vector3 max)
    {
        var m = Transform.LocalToWorld;
        var first = Vector3.Transform(min, m);
        var bounds = new Bounds(first, Vector3.Zero);
        for (int i = 1; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            bounds = bounds.Encapsulate(Vector3.Transform(corner, m));
        }
        return bounds;
    }

    internal static JVector ClampedSize(Vector3 size) =>
        new(MathF.Max(MathF.Abs(size.X), MinimumExtent), MathF.Max(MathF.Abs(size.Y), MinimumExtent), MathF.Max(MathF.Abs(size.Z), MinimumExtent));

    internal static float ClampedExtent(float value) => float.IsFinite(value) ? MathF.Max(MathF.Abs(value), MinimumExtent) : MinimumExtent;
}
