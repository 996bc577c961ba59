using System.Numerics;
using Keel.Rendering;
using Keel.Tweening;

namespace Keel.UI;

/// <summary>
/// Tween shortcuts for UI components. Each targets the component it animates, so
/// <c>Tweens.Kill(component)</c> stops it and destroying the object ends it.
/// </summary>
public static class UITweenExtensions
{
    public static Tweener<float> FadeTo(this CanvasGroup group, float alpha, float duration) =>
        Tweens.To(() => group.Alpha, a => group.Alpha = a, alpha, duration).SetTarget(group);

    public static Tweener<float> FadeTo(this Graphic graphic, float alpha, float duration) =>
        Tweens.To(() => graphic.Alpha, a => graphic.Alpha = a, alpha, duration).SetTarget(graphic);

    public static Tweener<Color> ColorTo(this Graphic graphic, Color color, float duration) =>
        Tweens.To(() => graphic.Color, c => graphic.Color = c, color, duration).SetTarget(graphic);

    public static Tweener<float> FadeTo(this WorldTextMesh text, float alpha, float duration) =>
        Tweens.To(() => text.Alpha, a => text.Alpha = a, alpha, duration).SetTarget(text);

    public static Tweener<Color> ColorTo(this WorldTextMesh text, Color color, float duration) =>
        Tweens.To(() => text.Color, c => text.Color = c, color, duration).SetTarget(text);

    public static Tweener<Vector2> AnchorMoveTo(this RectTransform rect, Vector2 anchoredPosition, float duration) =>
        Tweens.To(() => rect.AnchoredPosition, p => rect.AnchoredPosition = p, anchoredPosition, duration).SetTarget(rect);

    /// <summary>Moves the anchored x only; y is left to whoever else moves it.</summary>
    public static Tweener<float> AnchorMoveXTo(this RectTransform rect, float x, float duration) =>
        Tweens.To(() => rect.AnchoredPosition.X, v => rect.AnchoredPosition = rect.AnchoredPosition with { X = v }, x, duration).SetTarget(rect);

    /// <summary>Moves the anchored y only; x is left to whoever else moves it.</summary>
    public static Tweener<float> AnchorMoveYTo(this RectTransform rect, float y, float duration) =>
        Tweens.To(() => rect.AnchoredPosition.Y, v => rect.AnchoredPosition = rect.AnchoredPosition with { Y = v }, y, duration).SetTarget(rect);

    public static Tweener<Vector2> SizeTo(this RectTransform rect, Vector2 sizeDelta, float duration) =>
        Tweens.To(() => rect.SizeDelta, s => rect.SizeDelta = s, sizeDelta, duration).SetTarget(rect);

    /// <summary>Tweens the size delta's width only.</summary>
    public static Tweener<float> SizeXTo(this RectTransform rect, float width, float duration) =>
        Tweens.To(() => rect.SizeDelta.X, v => rect.SizeDelta = rect.SizeDelta with { X = v }, width, duration).SetTarget(rect);

    /// <summary>Tweens the size delta's height only.</summary>
    public static Tweener<float> SizeYTo(this RectTransform rect, float height, float duration) =>
        Tweens.To(() => rect.SizeDelta.Y, v => rect.SizeDelta = rect.SizeDelta with { Y = v }, height, duration).SetTarget(rect);

    public static Tweener<float> FillTo(this Image image, float fillAmount, float duration) =>
        Tweens.To(() => image.FillAmount, v => image.FillAmount = v, fillAmount, duration).SetTarget(image);

    /// <summary>Kills the tweens that target this component; returns how many.</summary>
    public static int KillTweens(this Scenes.Component component, bool complete = false) => Tweens.Kill(component, complete);
}
