using System.Numerics;
using Keel.Scenes;

namespace Keel.UI;

/// <summary>
/// Places the rects of its object's children. Children that are inactive, destroyed or marked
/// <see cref="LayoutElement.IgnoreLayout"/> are left out. It reports the size its children need
/// (minimum, preferred, flexible) like any layout element, so a parent group or a
/// <see cref="ContentSizeFitter"/> on the same object can size it around them. It lays out in the UI
/// system's layout pass, only after something that changes the result: a child added, removed,
/// moved, activated or resized, a text or a setting changed, or its own rect resized.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement
{
    [Serialized] private RectOffset _padding;
    [Serialized] private TextAnchor _childAlignment = TextAnchor.UpperLeft;

    private readonly List<RectTransform> _rectChildren = new();
    private Vector2 _totalMin, _totalPreferred, _totalFlexible;
    private RectTransform? _rect;

    /// <summary>Space kept free inside the group's edges.</summary>
    public RectOffset Padding
    {
        get => _padding;
        set
        {
            value = new RectOffset(Finite(value.Left), Finite(value.Right), Finite(value.Top), Finite(value.Bottom));
            if (_padding == value) return;
            _padding = value;
            SetDirty();
        }
    }

    /// <summary>Where the children sit when they take less room than the group has.</summary>
    public TextAnchor ChildAlignment
    {
        get => _childAlignment;
        set => Set(ref _childAlignment, value);
    }

    /// <summary>How many times this group has placed its children (for telling whether it laid out again).</summary>
    public int LayoutCount { get; private set; }

    public RectTransform RectTransform => _rect ??= RectTransform.Of(GameObject);

    public float MinWidth => _totalMin.X;
    public float PreferredWidth => _totalPreferred.X;
    public float FlexibleWidth => _totalFlexible.X;
    public float MinHeight => _totalMin.Y;
    public float PreferredHeight => _totalPreferred.Y;
    public float FlexibleHeight => _totalFlexible.Y;

    /// <summary>The children this group places, in order, as found by the last horizontal calculation.</summary>
    private protected List<RectTransform> RectChildren => _rectChildren;

    public void CalculateLayoutInputHorizontal()
    {
        CollectChildren();
        CalculateInput(0);
    }

    public void CalculateLayoutInputVertical() => CalculateInput(1);

    /// <summary>Sets the children's widths and horizontal places.</summary>
    internal void SetLayoutHorizontal() => SetChildren(0);

    /// <summary>Sets the children's heights and vertical places.</summary>
    internal void SetLayoutVertical()
    {
        SetChildren(1);
        LayoutCount++;
    }

    private protected abstract void CalculateInput(int axis);

    private protected abstract void SetChildren(int axis);

    /// <summary>Asks for a layout in the next layout pass.</summary>
    protected void SetDirty()
    {
        if (IsActiveAndEnabled) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    private protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    private protected void SetLayoutInput(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0)
        {
            _totalMin.X = min;
            _totalPreferred.X = MathF.Max(min, preferred);
            _totalFlexible.X = flexible;
        }
        else
        {
            _totalMin.Y = min;
            _totalPreferred.Y = MathF.Max(min, preferred);
            _totalFlexible.Y = flexible;
        }
    }

    private protected float TotalMin(int axis) => axis == 0 ? _totalMin.X : _totalMin.Y;
    private protected float TotalPreferred(int axis) => axis == 0 ? _totalPreferred.X : _totalPreferred.Y;
    private protected float TotalFlexible(int axis) => axis == 0 ? _totalFlexible.X : _totalFlexible.Y;

    /// <summary>Padding before the children on an axis: the left edge, or the top edge (children run top down).</summary>
    private protected float PaddingStart(int axis) => axis == 0 ? _padding.Left : _padding.Top;

    private protected float PaddingTotal(int axis) => axis == 0 ? _padding.Horizontal : _padding.Vertical;

    /// <summary>0 for left or top, 0.5 for centre, 1 for right or bottom.</summary>
    private protected float AlignmentOnAxis(int axis) =>
        axis == 0 ? (int)_childAlignment % 3 * 0.5f : (int)_childAlignment / 3 * 0.5f;

    /// <summary>Where children that need <paramref name="requiredSpace"/> (padding excluded) start, from the left or top edge.</summary>
    private protected float GetStartOffset(int axis, float requiredSpace)
    {
        float surplus = Size(RectTransform.Rect.Size, axis) - requiredSpace - PaddingTotal(axis);
        return PaddingStart(axis) + surplus * AlignmentOnAxis(axis);
    }

    private protected static float Size(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    /// <summary>Sizes a child on an axis (keeping its anchors) and places it <paramref name="position"/> from the left or top edge.</summary>
    private protected void SetChildAlongAxis(RectTransform child, int axis, float position, float size)
    {
        child.SetSizeWithCurrentAnchors((RectAxis)axis, size);
        PlaceChild(child, axis, position, size);
    }

    /// <summary>Places a child <paramref name="position"/> from the left or top edge, keeping its size.</summary>
    private protected void SetChildAlongAxis(RectTransform child, int axis, float position) =>
        PlaceChild(child, axis, position, Size(child.Rect.Size, axis));

    private void PlaceChild(RectTransform child, int axis, float position, float size)
    {
        var parent = RectTransform.Rect;
        var anchored = child.AnchoredPosition;
        var pivot = child.Pivot;
        if (axis == 0)
        {
            float anchor = child.AnchorMin.X + (child.AnchorMax.X - child.AnchorMin.X) * pivot.X;
            anchored.X = parent.XMin + position + pivot.X * size - (parent.XMin + parent.Width * anchor);
        }
        else
        {
            float anchor = child.AnchorMin.Y + (child.AnchorMax.Y - child.AnchorMin.Y) * pivot.Y;
            anchored.Y = parent.YMax - position - (1f - pivot.Y) * size - (parent.YMin + parent.Height * anchor);
        }
        child.AnchoredPosition = anchored;
    }

    protected internal override void OnEnabled()
    {
        UISystem.Instance.Layout.AddController(RectTransform);
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    protected internal override void OnDisabled()
    {
        UISystem.Registered?.Layout.RemoveController(RectTransform);
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    protected internal override void OnChildrenChanged() => SetDirty();

    private void CollectChildren()
    {
        _rectChildren.Clear();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var obj = t.GetChild(i).GameObject;
            if (!obj.ActiveSelf || obj.IsDestroyed || LayoutUtility.IsIgnored(obj)) continue;
            var rect = obj.GetComponent<RectTransform>();
            if (rect != null) _rectChildren.Add(rect);
        }
    }

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;
}
