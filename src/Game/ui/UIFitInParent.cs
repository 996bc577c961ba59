using System.Numerics;
using Keel.Scenes;
using Keel.UI;

/// <summary>
/// Shrinks its object uniformly while it is larger than its parent less a margin, so a screen laid out for a
/// tall window still fits a wide or short one; it never grows the object past its authored scale of 1.
/// </summary>
public class UIFitInParent : Component
{
    /// <summary>Canvas units kept free on each side.</summary>
    public float margin = 24f;

    private RectTransform? _rect;

    protected override void OnLateFrame() => Fit();

    /// <summary>Sets the scale for the current sizes.</summary>
    public void Fit()
    {
        _rect ??= RectTransform.Of(GameObject);
        var parent = _rect.ParentRect;
        if (parent == null) return;
        var size = _rect.Rect.Size;
        var room = parent.Rect.Size - new Vector2(2f * margin);
        float scale = 1f;
        if (size.X > 0f && room.X > 0f) scale = MathF.Min(scale, room.X / size.X);
        if (size.Y > 0f && room.Y > 0f) scale = MathF.Min(scale, room.Y / size.Y);
        var wanted = new Vector3(scale, scale, 1f);
        if (Transform.LocalScale != wanted) Transform.LocalScale = wanted;
    }
}
