using Keel.Tweening;

namespace Keel.UI;

/// <summary>
/// One keyed property: the object at <see cref="Path"/> below the player ("" for the player's own,
/// "Panel/Title" for a grandchild), the component type name there ("RectTransform", "CanvasGroup",
/// "Image", "Transform", or "GameObject" for the object itself), and the property, optionally with one
/// component of a vector or colour ("Alpha", "AnchoredPosition.y", "LocalScale.x", "Color.a",
/// "Enabled", "Active"). Booleans are on from 0.5.
/// </summary>
[Serializable]
public sealed class ClipTrack
{
    public string Path = "";
    public string Component = "";
    public string Property = "";
    public AnimationCurve Curve = new();
}
