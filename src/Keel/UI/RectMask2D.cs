namespace Keel.UI;

/// <summary>Clips drawing and pointer hits of its subtree to its rect (a scissor rectangle), as scroll view viewports need.</summary>
public sealed class RectMask2D : Scenes.Component, IClipper
{
    public bool IsClipping => IsActiveAndEnabled;

    public Rect ClipRect => RectTransform.Of(GameObject).GetWorldBounds();
}
