namespace Keel.UI;

/// <summary>One graphic to draw: its alpha after the canvas groups above, and the clip rectangle of the masks above (canvas world space).</summary>
public readonly record struct CanvasDrawItem(Graphic Graphic, float GroupAlpha, bool Clipped, Rect ClipRect);
