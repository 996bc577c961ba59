using Keel.Scenes;

namespace Keel.UI;

/// <summary>
/// Overrides the sizes layout groups see for its object: each value set (zero or more) replaces what
/// the object's text, image or layout group would report, and a negative value (the default, -1)
/// leaves it to them. With <see cref="IgnoreLayout"/> the parent's layout group leaves the object out
/// and does not move it.
/// </summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    [Serialized] private bool _ignoreLayout;
    [Serialized] private float _minWidth = -1f;
    [Serialized] private float _minHeight = -1f;
    [Serialized] private float _preferredWidth = -1f;
    [Serialized] private float _preferredHeight = -1f;
    [Serialized] private float _flexibleWidth = -1f;
    [Serialized] private float _flexibleHeight = -1f;

    public bool IgnoreLayout
    {
        get => _ignoreLayout;
        set => Change(ref _ignoreLayout, value);
    }

    public float MinWidth
    {
        get => _minWidth;
        set => Change(ref _minWidth, value);
    }

    public float MinHeight
    {
        get => _minHeight;
        set => Change(ref _minHeight, value);
    }

    public float PreferredWidth
    {
        get => _preferredWidth;
        set => Change(ref _preferredWidth, value);
    }

    public float PreferredHeight
    {
        get => _preferredHeight;
        set => Change(ref _preferredHeight, value);
    }

    public float FlexibleWidth
    {
        get => _flexibleWidth;
        set => Change(ref _flexibleWidth, value);
    }

    public float FlexibleHeight
    {
        get => _flexibleHeight;
        set => Change(ref _flexibleHeight, value);
    }

    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    protected internal override void OnEnabled() => LayoutRebuilder.MarkLayoutForRebuild(RectTransform.Of(GameObject));

    protected internal override void OnDisabled() => LayoutRebuilder.MarkLayoutForRebuild(RectTransform.Of(GameObject));

    private void Change(ref float field, float value)
    {
        // Not-a-number or an infinity would spread through every sibling's size: treat it as unset.
        if (!float.IsFinite(value)) value = -1f;
        if (field == value) return;
        field = value;
        if (IsActiveAndEnabled) LayoutRebuilder.MarkLayoutForRebuild(RectTransform.Of(GameObject));
    }

    private void Change(ref bool field, bool value)
    {
        if (field == value) return;
        field = value;
        if (IsActiveAndEnabled) LayoutRebuilder.MarkLayoutForRebuild(RectTransform.Of(GameObject));
    }
}
