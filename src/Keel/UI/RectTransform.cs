using System.Numerics;
using Keel.Scenes;

namespace Keel.UI;

/// <summary>
/// The layout rectangle of a UI object, kept on the same object as its <see cref="Scenes.Transform"/>.
/// The transform stays the placement authority: the rect writes the object's local x and y from
/// its anchors, pivot and anchored position inside the parent's rect, and a direct move of the
/// transform is read back into the anchored position. Layout is recomputed lazily when something in
/// the chain changed (own values, a parent's size, the screen), so reading it each frame costs a
/// few comparisons and allocates nothing.
/// </summary>
public sealed class RectTransform : Component
{
    [Serialized] private Vector2 _anchorMin = new(0.5f);
    [Serialized] private Vector2 _anchorMax = new(0.5f);
    [Serialized] private Vector2 _pivot = new(0.5f);
    [Serialized] private Vector2 _anchoredPosition;
    [Serialized] private Vector2 _sizeDelta = new(100f, 100f);

    // Bumped whenever something that changes this rect's size or pivot changes; children compare sums.
    private int _version;
    private int _stamp = int.MinValue;
    private Transform? _cachedParent;
    private bool _hasWritten;
    private Vector2 _writtenLocal;
    private Rect _rect;
    private bool _reparenting;

    /// <summary>The size this rect had when the layout pass last laid it out (not a number before the first).</summary>
    internal Vector2 LaidOutSize = new(float.NaN);

    /// <summary>The layout pass that last laid this rect out.</summary>
    internal int LayoutPass;

    /// <summary>Set by a screen-space canvas on this object, which then drives the rect from the screen.</summary>
    internal Canvas? DrivingCanvas { get; set; }

    /// <summary>Creates an object with a rect transform under <paramref name="parent"/> (local layout kept).</summary>
    public static RectTransform CreateObject(string name, RectTransform? parent = null)
    {
        var go = new GameObject(name);
        var rect = go.AddComponent<RectTransform>();
        if (parent != null) rect.SetParent(parent, worldPositionStays: false);
        return rect;
    }

    /// <summary>The object's rect transform, added when it has none.</summary>
    public static RectTransform Of(GameObject obj) => obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => ChangeShape(ref _anchorMin, Sanitize(value));
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => ChangeShape(ref _anchorMax, Sanitize(value));
    }

    /// <summary>The point of the rect (0..1 on each axis) that sits at the anchored position and that it scales and rotates about.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => ChangeShape(ref _pivot, Sanitize(value));
    }

    /// <summary>Size beyond the span of the anchors; equal to the size when both anchors coincide.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => ChangeShape(ref _sizeDelta, Sanitize(value));
    }

    /// <summary>Position of the pivot relative to the anchors' reference point in the parent rect.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            EnsureLayout();
            return _anchoredPosition;
        }
        set
        {
            EnsureLayout();
            _anchoredPosition = Sanitize(value);
            WriteLocalPosition(AnchorReference(ParentRectOrZero()));
        }
    }

    /// <summary>Lower-left corner offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offsetMax = OffsetMax;
            SetOffsets(Sanitize(value), offsetMax);
        }
    }

    /// <summary>Upper-right corner offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offsetMin = OffsetMin;
            SetOffsets(offsetMin, Sanitize(value));
        }
    }

    /// <summary>The rect in the object's own space: its minimum corner is −pivot × size.</summary>
    public Rect Rect
    {
        get
        {
            EnsureLayout();
            return _rect;
        }
    }

    public Vector3 LocalScale
    {
        get => Transform.LocalScale;
        set => Transform.LocalScale = value;
    }

    /// <summary>The pivot's world position (screen pixels for screen-space canvases).</summary>
    public Vector3 Position
    {
        get
        {
            EnsureLayout();
            return Transform.Position;
        }
        set
        {
            EnsureLayout();
            Transform.Position = value;
            EnsureLayout();
        }
    }

    /// <summary>The rect transform of the parent object, if it has one.</summary>
    public RectTransform? ParentRect => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    /// <summary>Sum of the layout versions up the chain: changes whenever this rect's size may have changed.</summary>
    internal int LayoutVersion
    {
        get
        {
            int v = _version;
            if (DrivingCanvas != null) v += DrivingCanvas.RefreshScreenLayout();
            var parent = ParentRect;
            if (parent != null) v += parent.LayoutVersion;
            return v;
        }
    }

    /// <summary>
    /// Reparents. With <paramref name="worldPositionStays"/> the object keeps its world placement and
    /// the anchored position is read back from it; without, it keeps its anchors, size and anchored
    /// position, laid out again inside the new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        EnsureLayout();
        _reparenting = true;
        try { Transform.SetParent(parent, worldPositionStays); }
        finally { _reparenting = false; }
        _cachedParent = Transform.Parent;
        _stamp = int.MinValue;
        if (worldPositionStays) _hasWritten = false;
        var reference = AnchorReference(ParentRectOrZero());
        if (worldPositionStays)
        {
            var local = Transform.LocalPosition;
            _anchoredPosition = new Vector2(local.X, local.Y) - reference;
        }
        WriteLocalPosition(reference);
        EnsureLayout();
    }

    public void SetParent(RectTransform? parent, bool worldPositionStays = true) => SetParent(parent?.Transform, worldPositionStays);

    /// <summary>Sets the size along one axis, keeping the anchors: the size delta takes up the difference.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parentSize = ParentRectOrZero().Size;
        var delta = _sizeDelta;
        int i = (int)axis;
        float span = (i == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y) * (i == 0 ? parentSize.X : parentSize.Y);
        if (i == 0) delta.X = size - span;
        else delta.Y = size - span;
        SizeDelta = delta;
    }

    /// <summary>Stretches the rect over the whole parent rect (anchors 0..1, no offsets).</summary>
    public void StretchToParent()
    {
        EnsureLayout();
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _anchoredPosition = Vector2.Zero;
        _version++;
        EnsureLayout();
        MarkLayout();
    }

    /// <summary>
    /// Fills <paramref name="corners"/> with the rect's corners in world space: bottom-left, top-left,
    /// top-right, bottom-right.
    /// </summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = Rect;
        var m = Transform.LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    /// <summary>The axis-aligned bounds of the world corners projected on x and y (screen pixels for screen canvases).</summary>
    public Rect GetWorldBounds()
    {
        var r = Rect;
        var m = Transform.LocalToWorld;
        var a = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        var b = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        var c = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        var d = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
        var min = Vector2.Min(Vector2.Min(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)), Vector2.Min(new Vector2(c.X, c.Y), new Vector2(d.X, d.Y)));
        var max = Vector2.Max(Vector2.Max(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)), Vector2.Max(new Vector2(c.X, c.Y), new Vector2(d.X, d.Y)));
        return Rect.FromMinMax(min, max);
    }

    /// <summary>
    /// Where a screen-space point (the world of a screen canvas) falls in this rect's plane, in its own
    /// space. False when the rect is seen edge-on.
    /// </summary>
    public bool TryGetLocalPoint(Vector2 screenPoint, out Vector2 localPoint)
    {
        EnsureLayout();
        localPoint = default;
        if (!Matrix4x4.Invert(Transform.LocalToWorld, out var inverse)) return false;
        var origin = Vector3.Transform(new Vector3(screenPoint, 0f), inverse);
        var direction = Vector3.TransformNormal(Vector3.UnitZ, inverse);
        if (MathF.Abs(direction.Z) < 1e-8f) return false;
        float t = -origin.Z / direction.Z;
        var p = origin + direction * t;
        localPoint = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>Whether a screen-space point falls inside the rect.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) =>
        TryGetLocalPoint(screenPoint, out var local) && Rect.Contains(local);

    public int GetSiblingIndex() => Transform.GetSiblingIndex();
    public void SetSiblingIndex(int index) => Transform.SetSiblingIndex(index);
    public void SetAsLastSibling() => Transform.SetAsLastSibling();
    public void SetAsFirstSibling() => Transform.SetAsFirstSibling();

    /// <summary>Brings the transform and the cached rect up to date with the anchors, the parent and the screen.</summary>
    public void EnsureLayout()
    {
        var parentTransform = Transform.Parent;
        var parentRect = ParentRect;
        int stamp = LayoutVersion;
        var local = Transform.LocalPosition;
        bool moved = _hasWritten && (local.X != _writtenLocal.X || local.Y != _writtenLocal.Y);
        bool reparented = parentTransform != _cachedParent;
        if (!moved && !reparented && stamp == _stamp && _hasWritten) return;

        var parent = parentRect?.Rect ?? default;
        var size = parent.Size * (_anchorMax - _anchorMin) + _sizeDelta;
        _rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        var reference = AnchorReference(parent);
        // A move of the transform itself, or a reparent done on the transform directly, keeps the
        // transform's placement: the anchored position follows it.
        if (moved || (reparented && _hasWritten)) _anchoredPosition = new Vector2(local.X, local.Y) - reference;
        WriteLocalPosition(reference);
        _cachedParent = parentTransform;
        _stamp = stamp;
    }

    /// <summary>Used by a screen canvas to lay its root rect over the screen.</summary>
    internal void DriveAsScreenRoot(Vector2 size, Vector2 pixelCenter, float scale)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.Zero;
        _pivot = new Vector2(0.5f);
        _sizeDelta = size;
        _anchoredPosition = pixelCenter;
        _version++;
        Transform.LocalScale = new Vector3(scale, scale, scale);
        Transform.LocalRotation = Quaternion.Identity;
        var local = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(pixelCenter.X, pixelCenter.Y, local.Z);
        _writtenLocal = pixelCenter;
        _hasWritten = true;
    }

    protected internal override void OnParentChanged()
    {
        if (!_reparenting) EnsureLayout();
    }

    // A rect that appears or disappears changes the layout of the group it sits in.
    protected internal override void OnEnabled() => LayoutRebuilder.MarkLayoutForRebuild(this);

    protected internal override void OnDisabled() => LayoutRebuilder.MarkLayoutForRebuild(this);

    private void ChangeShape(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        EnsureLayout();
        field = value;
        _version++;
        EnsureLayout();
        MarkLayout();
    }

    private void SetOffsets(Vector2 offsetMin, Vector2 offsetMax)
    {
        EnsureLayout();
        var size = _sizeDelta;
        _sizeDelta = offsetMax - offsetMin;
        _anchoredPosition = offsetMin + _sizeDelta * _pivot;
        _version++;
        EnsureLayout();
        if (size != _sizeDelta) MarkLayout();
    }

    private void MarkLayout()
    {
        if (IsActiveAndEnabled) LayoutRebuilder.MarkLayoutForRebuild(this);
    }

    private Rect ParentRectOrZero() => ParentRect?.Rect ?? default;

    private Vector2 AnchorReference(Rect parent)
    {
        var anchor = Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
        return parent.Min + parent.Size * anchor;
    }

    private void WriteLocalPosition(Vector2 reference)
    {
        var target = reference + _anchoredPosition;
        var local = Transform.LocalPosition;
        if (local.X != target.X || local.Y != target.Y) Transform.LocalPosition = new Vector3(target.X, target.Y, local.Z);
        _writtenLocal = target;
        _hasWritten = true;
    }

    private static Vector2 Sanitize(Vector2 v) => new(float.IsFinite(v.X) ? v.X : 0f, float.IsFinite(v.Y) ? v.Y : 0f);
}
