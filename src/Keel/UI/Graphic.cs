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
