using Keel.Scenes;

namespace Keel.UI;

/// <summary>
/// The layout sizes of an object, combined from its enabled <see cref="ILayoutElement"/>s: the largest
/// value its text, image and layout group report (0 without any), replaced by a value its
/// <see cref="LayoutElement"/> sets. The preferred size is never below the minimum.
/// </summary>
public static class LayoutUtility
{
    private enum Kind
    {
        Min,
        Preferred,
        Flexible,
    }

    public static float GetMinSize(RectTransform rect, RectAxis axis) => Get(rect.GameObject, axis, Kind.Min);

    public static float GetPreferredSize(RectTransform rect, RectAxis axis) =>
        MathF.Max(Get(rect.GameObject, axis, Kind.Min), Get(rect.GameObject, axis, Kind.Preferred));

    public static float GetFlexibleSize(RectTransform rect, RectAxis axis) => Get(rect.GameObject, axis, Kind.Flexible);

    public static float GetMinWidth(RectTransform rect) => GetMinSize(rect, RectAxis.Horizontal);
    public static float GetPreferredWidth(RectTransform rect) => GetPreferredSize(rect, RectAxis.Horizontal);
    public static float GetFlexibleWidth(RectTransform rect) => GetFlexibleSize(rect, RectAxis.Horizontal);
    public static float GetMinHeight(RectTransform rect) => GetMinSize(rect, RectAxis.Vertical);
    public static float GetPreferredHeight(RectTransform rect) => GetPreferredSize(rect, RectAxis.Vertical);
    public static float GetFlexibleHeight(RectTransform rect) => GetFlexibleSize(rect, RectAxis.Vertical);

    /// <summary>Whether a parent's layout group leaves the object out (an enabled <see cref="LayoutElement"/> says so).</summary>
    public static bool IsIgnored(GameObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is LayoutElement { IgnoreLayout: true } e && e.IsActiveAndEnabled) return true;
        return false;
    }

    private static float Get(GameObject obj, RectAxis axis, Kind kind)
    {
        float reported = 0f, overridden = -1f;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement element || !components[i].IsActiveAndEnabled) continue;
            float value = Value(element, axis, kind);
            if (!float.IsFinite(value)) continue;
            if (element is LayoutElement)
            {
                if (value >= 0f) overridden = value;
            }
            else
            {
                reported = MathF.Max(reported, value);
            }
        }
        return overridden >= 0f ? overridden : reported;
    }

    private static float Value(ILayoutElement e, RectAxis axis, Kind kind) => (axis, kind) switch
    {
        (RectAxis.Horizontal, Kind.Min) => e.MinWidth,
        (RectAxis.Horizontal, Kind.Preferred) => e.PreferredWidth,
        (RectAxis.Horizontal, _) => e.FlexibleWidth,
        (_, Kind.Min) => e.MinHeight,
        (_, Kind.Preferred) => e.PreferredHeight,
        _ => e.FlexibleHeight,
    };
}
