using Keel.Scenes;

namespace Keel.UI;

/// <summary>
/// Sizes its rect to the minimum or preferred layout size of its own object: its text, its image, or
/// the children of its layout group (see <see cref="LayoutUtility"/>). It fits in the UI system's layout
/// pass, only after something that changes the size. On a rect whose parent has a layout group it does
/// nothing: the group sizes the rect (a <see cref="LayoutElement"/> tells the group what it wants).
/// </summary>
public sealed class ContentSizeFitter : Component
{
    [Serialized] private FitMode _horizontalFit = FitMode.PreferredSize;
    [Serialized] private FitMode _verticalFit = FitMode.PreferredSize;

    public FitMode HorizontalFit
    {
        get => _horizontalFit;
        set
        {
            if (_horizontalFit == value) return;
            _horizontalFit = value;
            SetDirty();
        }
    }

    public FitMode VerticalFit
    {
        get => _verticalFit;
        set
        {
            if (_verticalFit == value) return;
            _verticalFit = value;
            SetDirty();
        }
    }

    /// <summary>Lays out this rect (and the layout it belongs to) now instead of in the next layout pass.</summary>
    public void SetLayoutNow() => UISystem.Instance.Layout.RebuildNow(RectTransform.Of(GameObject));

    internal void SetLayoutHorizontal() => Fit(RectAxis.Horizontal, _horizontalFit);

    internal void SetLayoutVertical() => Fit(RectAxis.Vertical, _verticalFit);

    protected internal override void OnEnabled()
    {
        var rect = RectTransform.Of(GameObject);
        UISystem.Instance.Layout.AddController(rect);
        LayoutRebuilder.MarkLayoutForRebuild(rect);
    }

    protected internal override void OnDisabled() => UISystem.Registered?.Layout.RemoveController(RectTransform.Of(GameObject));

    private void Fit(RectAxis axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rect = RectTransform.Of(GameObject);
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
        rect.SetSizeWithCurrentAnchors(axis, size);
    }

    private void SetDirty()
    {
        if (IsActiveAndEnabled) LayoutRebuilder.MarkLayoutForRebuild(RectTransform.Of(GameObject));
    }
}
