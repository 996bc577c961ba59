using Keel.Rendering;
using Keel.Scenes;

namespace Keel.UI;

/// <summary>
/// Something visible on a canvas: a colour with alpha (multiplied by the canvas groups above and by
/// the tint of a selectable that drives it) and whether it catches pointers.
/// </summary>
public abstract class Graphic : Component
{
    [Serialized] private Color _color = Color.White;
    [Serialized] private bool _raycastTarget = true;
    private RectTransform? _rect;
    private UIMesh? _mesh;
    private MeshEffect[] _appliedEffects = [];
    private int[] _appliedVersions = [];
    private int _appliedCount;

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>The colour's alpha alone.</summary>
    public float Alpha
    {
        get => _color.A;
        set => _color = _color with { A = float.IsFinite(value) ? value : 1f };
    }

    /// <summary>Whether pointers hit this graphic (and so stop at it).</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    /// <summary>Multiplier set by a selectable's colour transition; white otherwise.</summary>
    public Color TintColor { get; internal set; } = Color.White;

    public RectTransform RectTransform => _rect ??= RectTransform.Of(GameObject);

    /// <summary>The root canvas above this graphic, if any.</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t != null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c != null) found = c;
            }
            return found;
        }
    }

    /// <summary>True when there is nothing to draw now (particles with none alive): the canvas leaves the graphic out of its draw list.</summary>
    public virtual bool IsEmpty => false;

    /// <summary>Fills <paramref name="geometry"/> with this graphic's triangles in its own rect space, colour white (the drawer tints).</summary>
    public virtual void PopulateGeometry(UIGeometry geometry) => geometry.Clear();

    /// <summary>What this graphic draws, built again first when its content or one of its effects changed.</summary>
    public UIMesh Mesh
    {
        get
        {
            UpdateMesh();
            return _mesh!;
        }
    }

    /// <summary>Builds the mesh when the content or the enabled effects changed since the last build; returns whether it did.</summary>
    public bool UpdateMesh()
    {
        var mesh = _mesh ??= new UIMesh();
        bool content = UpdateContent(mesh.Geometry, !mesh.IsBuilt);
        bool effects = CaptureEffects();
        if (mesh.IsBuilt && !content && !effects) return false;
        mesh.ClearCopies();
        for (int i = 0; i < _appliedCount; i++) _appliedEffects[i].ModifyMesh(mesh);
        mesh.IsBuilt = true;
        mesh.BuildCount++;
        return true;
    }

    /// <summary>
    /// Refills <paramref name="geometry"/> when what it shows changed (always when <paramref name="force"/>)
    /// and returns whether it did. A graphic that cannot tell fills it every time.
    /// </summary>
    protected virtual bool UpdateContent(UIGeometry geometry, bool force)
    {
        PopulateGeometry(geometry);
        return true;
    }

    // Records the enabled effects on this object with their versions; true when they differ from the last record.
    private bool CaptureEffects()
    {
        var components = GameObject.Components;
        bool changed = false;
        int count = 0;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not MeshEffect effect || !effect.IsActiveAndEnabled) continue;
            int version = effect.Version;
            if (count == _appliedEffects.Length)
            {
                Array.Resize(ref _appliedEffects, Math.Max(2, count * 2));
                Array.Resize(ref _appliedVersions, _appliedEffects.Length);
            }
            if (count >= _appliedCount || _appliedEffects[count] != effect || _appliedVersions[count] != version) changed = true;
            _appliedEffects[count] = effect;
            _appliedVersions[count] = version;
            count++;
        }
        if (count != _appliedCount) changed = true;
        for (int i = count; i < _appliedCount; i++) _appliedEffects[i] = null!;
        _appliedCount = count;
        return changed;
    }

    protected internal override void OnCreated() => _rect ??= RectTransform.Of(GameObject);

    // A text or an image that appears or disappears changes the size its layout group sees.
    protected internal override void OnEnabled()
    {
        if (this is ILayoutElement) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    protected internal override void OnDisabled()
    {
        if (this is ILayoutElement) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    /// <summary>Asks for the layout this graphic takes part in to be redone (its preferred size changed).</summary>
    protected void SetLayoutDirty()
    {
        if (IsActiveAndEnabled) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }
}
