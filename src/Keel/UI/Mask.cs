using Keel.Scenes;

namespace Keel.UI;

/// <summary>
/// Clips its subtree to its rect like <see cref="RectMask2D"/>; its own graphic is drawn unless
/// <see cref="ShowMaskGraphic"/> is off (it still catches pointers).
/// </summary>
public sealed class Mask : Component, IClipper
{
    [field: Serialized] public bool ShowMaskGraphic { get; set; } = true;

    public bool IsClipping => IsActiveAndEnabled;

    public Rect ClipRect => RectTransform.Of(GameObject).GetWorldBounds();
}
