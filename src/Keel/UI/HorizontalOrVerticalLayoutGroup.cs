using Keel.Scenes;

namespace Keel.UI;

/// <summary>
/// Lays its children in a row or a column with <see cref="Spacing"/> between them. Along the run a
/// controlled child gets its minimum size, then more towards its preferred size as room allows, then
/// its share of what is left by its flexible size; across the run it fills the group (within its
/// minimum and, unless it is flexible, its preferred size). A child whose size is not controlled keeps
/// its own size and sits in its slot by the child alignment. Force expand makes every child at least
/// flexible 1, so the slots share any spare room.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [Serialized] private float _spacing;
    [Serialized] private bool _childControlWidth = true;
    [Serialized] private bool _childControlHeight = true;
    [Serialized] private bool _childForceExpandWidth = true;
    [Serialized] private bool _childForceExpandHeight = true;
    [Serialized] private bool _reverseArrangement;

    /// <summary>Canvas units between neighbouring children.</summary>
    public float Spacing
    {
        get => _spacing;
        set => Set(ref _spacing, float.IsFinite(value) ? value : 0f);
    }

    /// <summary>The group sets its children's widths (otherwise each keeps its own).</summary>
    public bool ChildControlWidth
    {
        get => _childControlWidth;
        set => Set(ref _childControlWidth, value);
    }

    /// <summary>The group sets its children's heights (otherwise each keeps its own).</summary>
    public bool ChildControlHeight
    {
        get => _childControlHeight;
        set => Set(ref _childControlHeight, value);
    }

    public bool ChildForceExpandWidth
    {
        get => _childForceExpandWidth;
        set => Set(ref _childForceExpandWidth, value);
    }

    public bool ChildForceExpandHeight
    {
        get => _childForceExpandHeight;
        set => Set(ref _childForceExpandHeight, value);
    }

    /// <summary>The last child comes first (at the left of a row, the top of a column).</summary>
    public bool ReverseArrangement
    {
        get => _reverseArrangement;
        set => Set(ref _reverseArrangement, value);
    }

    private protected abstract bool IsVertical { get; }

    private protected override void CalculateInput(int axis)
    {
        float padding = PaddingTotal(axis);
        bool across = IsAcross(axis);
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0f;
        var children = RectChildren;
        for (int i = 0; i < children.Count; i++)
        {
            GetChildSizes(children[i], axis, out float min, out float preferred, out float flexible);
            if (across)
            {
                totalMin = MathF.Max(totalMin, min + padding);
                totalPreferred = MathF.Max(totalPreferred, preferred + padding);
                totalFlexible = MathF.Max(totalFlexible, flexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        if (!across && children.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        SetLayoutInput(totalMin, totalPreferred, totalFlexible, axis);
    }

    private protected override void SetChildren(int axis)
    {
        if (IsAcross(axis)) SetChildrenAcross(axis);
        else SetChildrenAlong(axis);
    }

    private void SetChildrenAcross(int axis)
    {
        float size = Size(RectTransform.Rect.Size, axis);
        float inner = size - PaddingTotal(axis);
        bool control = Controls(axis);
        float alignment = AlignmentOnAxis(axis);
        var children = RectChildren;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            GetChildSizes(child, axis, out float min, out float preferred, out float flexible);
            float space = Math.Clamp(inner, min, MathF.Max(min, flexible > 0f ? inner : preferred));
            float start = GetStartOffset(axis, space);
            if (control) SetChildAlongAxis(child, axis, start, space);
            else SetChildAlongAxis(child, axis, start + (space - Size(child.Rect.Size, axis)) * alignment);
        }
    }

    private void SetChildrenAlong(int axis)
    {
        float size = Size(RectTransform.Rect.Size, axis);
        float totalMin = TotalMin(axis), totalPreferred = TotalPreferred(axis), totalFlexible = TotalFlexible(axis);
        bool control = Controls(axis);
        float alignment = AlignmentOnAxis(axis);
        float position = PaddingStart(axis);
        float perFlexible = 0f;
        float surplus = size - totalPreferred;
        if (surplus > 0f)
        {
            if (totalFlexible == 0f) position = GetStartOffset(axis, totalPreferred - PaddingTotal(axis));
            else perFlexible = surplus / totalFlexible;
        }
        float towardsPreferred = totalPreferred > totalMin ? Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0f, 1f) : 0f;

        var children = RectChildren;
        int count = children.Count;
        for (int n = 0; n < count; n++)
        {
            var child = children[_reverseArrangement ? count - 1 - n : n];
            GetChildSizes(child, axis, out float min, out float preferred, out float flexible);
            float childSize = min + (preferred - min) * towardsPreferred + flexible * perFlexible;
            if (control) SetChildAlongAxis(child, axis, position, childSize);
            else SetChildAlongAxis(child, axis, position + (childSize - Size(child.Rect.Size, axis)) * alignment);
            position += childSize + _spacing;
        }
    }

    private bool IsAcross(int axis) => IsVertical ? axis == 0 : axis == 1;

    private bool Controls(int axis) => axis == 0 ? _childControlWidth : _childControlHeight;

    private void GetChildSizes(RectTransform child, int axis, out float min, out float preferred, out float flexible)
    {
        if (Controls(axis))
        {
            min = LayoutUtility.GetMinSize(child, (RectAxis)axis);
            preferred = LayoutUtility.GetPreferredSize(child, (RectAxis)axis);
            flexible = LayoutUtility.GetFlexibleSize(child, (RectAxis)axis);
        }
        else
        {
            min = preferred = Size(child.Rect.Size, axis);
            flexible = 0f;
        }
        if (axis == 0 ? _childForceExpandWidth : _childForceExpandHeight) flexible = MathF.Max(flexible, 1f);
    }
}
