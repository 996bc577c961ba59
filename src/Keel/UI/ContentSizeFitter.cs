using Keel.Scenes;

namespace Keel.UI;

/// <summary>Sizes its rect to the preferred size of the text on the same object, late in each frame.</summary>
public sealed class ContentSizeFitter : Component
{
    [field: Serialized] public FitMode HorizontalFit { get; set; } = FitMode.PreferredSize;
    [field: Serialized] public FitMode VerticalFit { get; set; } = FitMode.PreferredSize;

    /// <summary>Applies the fit now instead of waiting for the late frame call.</summary>
    public void SetLayoutNow()
    {
        var text = GetComponent<Text>();
        if (text == null) return;
        var rt = RectTransform.Of(GameObject);
        if (HorizontalFit == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, text.PreferredWidth);
        if (VerticalFit == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, text.PreferredHeight);
    }

    protected internal override void OnEnabled() => SetLayoutNow();

    protected internal override void OnLateFrame() => SetLayoutNow();
}
