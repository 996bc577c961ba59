/*
 * Keeps a local pose and the parent and child links, and derives the world matrix and rotation
 * from them on demand. Changes to the pose or parent end in MarkDirty, which flags the transform
 * and its descendants; the next world read calls Refresh, which brings the ancestors up to date
 * first. World setters convert to local values through the parent, so only local values are
 * authoritative. SetParent relinks both sides, then notifies the object and Lifecycle.
 */
using System.Numerics;
using Keel.Mathematics;

namespace Keel.Scenes;

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to the parent,
/// with world values derived on demand and cached until something in the chain moves.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    /// <summary>
    /// Guards the two cached world values above. A clean transform has clean ancestors, because
    /// Refresh reads the parent first; MarkDirty depends on this.
    /// </summary>
    private bool _dirty = true;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    /// <summary>The children in order; enumerating it allocates nothing.</summary>
    public ChildList Children => new(_children);
    public Transform Root => _parent == null ? this : _parent.Root;

    /// <summary>
    /// Rises on each MarkDirty, even when the transform is already dirty. Version adds the
    /// ancestors' counts, so a move higher up shows even if marking stopped before it reached this
    /// transform.
    /// </summary>
    private int _version;

    /// <summary>Changes whenever this transform or one of its ancestors moves; lets caches notice.</summary>
    public int Version => _parent == null ? _version : _version + _parent.Version;

    /// <summary>
    /// Changes whenever any transform moves or changes parent: a cache that depends on several transforms
    /// knows without asking each of them that none has moved since it last looked.
    /// </summary>
    internal static int MoveCount { get; private set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Kept at unit length, so that the matrix built from it in Refresh adds no scaling of its
        // own.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => EulerAngles.FromQuaternion(_localRotation);
        set => LocalRotation = EulerAngles.ToQuaternion(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get { Refresh(); return _localToWorld; }
    }

    public Matrix4x4 WorldToLocal
    {
        // Inverted anew on each read, unlike LocalToWorld, so keep the result when converting many
        // points.
        get
        {
            Matrix4x4.Invert(LocalToWorld, out var inverse);
            return inverse;
        }
    }

    public Vector3 Position
    {
        get { Refresh(); return _localToWorld.Translation; }
        // With an unrotated, unscaled parent at (10, 0, 0), setting (12, 0, 0) stores a local
        // position of (2, 0, 0).
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        // World rotation is parent times local, so the parent's inverse must stand on the left to
        // recover the local part.
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAnglesWorld
    {
        get => EulerAngles.FromQuaternion(Rotation);
        set => Rotation = EulerAngles.ToQuaternion(value);
    }

    /// <summary>World scale ignoring shear, as the product of the chain's local scales.</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// Writes the fields directly so that descendants are marked once instead of twice.
    /// </summary>
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    /// <summary>
    /// Points take scale, rotation and translation, directions rotation only, and vectors all but
    /// translation. Under a scale of 2 at (10, 0, 0) without rotation, (1, 0, 0) becomes (12, 0,
    /// 0), (1, 0, 0) and (2, 0, 0) respectively.
    /// </summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var direction = worldTarget - Position;
        // A target within a millionth of a unit gives no usable direction, so the rotation is left
        // alone.
        if (direction.LengthSquared() < 1e-12f) return;
        Rotation = Rotations.LookRotation(direction, worldUp);
    }

    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    /// <summary>
    /// The new turn is multiplied on the right, so it goes about the transform's own axes, not the
    /// parent's.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) =>
        LocalRotation = _localRotation * EulerAngles.ToQuaternion(eulerDegrees);

    /// <summary>Reparents; with <paramref name="keepWorldPlacement"/> the world pose stays where it is.</summary>
    public void SetParent(Transform? parent, bool keepWorldPlacement = true)
    {
        if (parent == _parent) return;
        // A loop in the chain would make Root and Version recurse without end. The check comes
        // before any change, so a refused call leaves the hierarchy intact.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant.");

        // Read before the links change, because afterwards these would be worked out from the new
        // parent.
        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;
        var wasActive = GameObject.ActiveInHierarchy;

        var oldParent = _parent;
        oldParent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        GameObject.AdoptSceneOf(oldParent, parent?.GameObject);

        if (keepWorldPlacement)
        {
            _localPosition = parent == null ? worldPosition : parent.InverseTransformPoint(worldPosition);
            _localRotation = parent == null ? worldRotation : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRotation);
            // A world scale of 6 under a parent scale of 2 becomes a local scale of 3. LossyScale
            // ignores shear, so under a rotated, unevenly scaled parent the shape may still
            // differ.
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = SafeDivide(worldScale, parentScale);
        }
        // Needed even when the local values stay as they were, since the same values under another
        // parent give another world pose.
        MarkDirty();
        // Notifications come last, so listeners find the links and placement finished.
        GameObject.NotifyParentChanged(wasActive);
        if (oldParent != null) Lifecycle.RaiseChildrenChanged(oldParent.GameObject);
        if (parent != null) Lifecycle.RaiseChildrenChanged(parent.GameObject);
    }

    public int GetSiblingIndex() => _parent == null ? GameObject.RootIndex() : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        // A transform without a parent is ordered by its object's root index instead.
        if (_parent == null) { GameObject.SetRootIndex(index); return; }
        int old = _parent._children.IndexOf(this);
        _parent._children.RemoveAt(old);
        // Clamped after the removal: with three children two remain, so 2 is the last place and
        // int.MaxValue ends up there too. Listeners are told only if the place changed.
        int now = Math.Clamp(index, 0, _parent._children.Count);
        _parent._children.Insert(now, this);
        if (now != old) Lifecycle.RaiseChildrenChanged(_parent.GameObject);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Looks at direct children only and returns the first whose name matches exactly.
    /// </summary>
    public Transform? Find(string name)
    {
        foreach (var child in _children)
            if (child.GameObject.Name == name) return child;
        return null;
    }

    public bool IsChildOf(Transform ancestor)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var p = this; p != null; p = p._parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>Attaches a fresh copy under its parent keeping local placement, without lifecycle calls.</summary>
    internal void SetParentForInstantiate(Transform parent)
    {
        _parent = parent;
        parent._children.Add(this);
        MarkDirty();
    }

    internal void DetachForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
        // Raised by hand because MarkDirty is not called here, so caches that watch MoveCount
        // notice the detachment.
        MoveCount++;
    }

    /// <summary>
    /// An axis with a zero divisor keeps its value undivided, so no infinity or NaN enters the
    /// local scale.
    /// </summary>
    private static Vector3 SafeDivide(Vector3 a, Vector3 b) => new(
        b.X == 0 ? a.X : a.X / b.X,
        b.Y == 0 ? a.Y : a.Y / b.Y,
        b.Z == 0 ? a.Z : a.Z / b.Z);

    private void MarkDirty()
    {
        _version++;
        MoveCount++;
        // Descendants of a dirty transform are already dirty, so the walk can stop here. The
        // counters above come first because each move must count, even when nothing was read in
        // between.
        if (_dirty) return;
        _dirty = true;
        foreach (var child in _children) child.MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        // Vectors multiply from the left in System.Numerics, so this scales first, then rotates,
        // then translates, and the parent's matrix follows on the right. Quaternion products apply
        // the right factor first, which is why the parent stands on the left there.
        var local = Matrix4x4.CreateScale(_localScale)
                    * Matrix4x4.CreateFromQuaternion(_localRotation)
                    * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorld;
            // Normalized so that rounding errors do not build up along a deep chain.
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _dirty = false;
    }
}
