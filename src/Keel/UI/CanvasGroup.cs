using Keel.Scenes;

namespace Keel.UI;

/// <summary>
/// Settings over a whole subtree: its alpha multiplies every graphic below, a non-interactable group
/// disables the selectables below, and a group that does not block raycasts lets pointers through to
/// whatever lies underneath. Nested groups combine unless one ignores its parents.
/// </summary>
public sealed class CanvasGroup : Component
{
    [Serialized] private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    [field: Serialized] public bool Interactable { get; set; } = true;
    [field: Serialized] public bool BlocksRaycasts { get; set; } = true;
    [field: Serialized] public bool IgnoreParentGroups { get; set; }

    /// <summary>Whether the groups above and on <paramref name="obj"/> let its selectables be used.</summary>
    public static bool AllowsInteraction(GameObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var group = t.GameObject.GetComponent<CanvasGroup>();
            if (group == null || !group.Enabled) continue;
            if (!group.Interactable) return false;
            if (group.IgnoreParentGroups) return true;
        }
        return true;
    }

    /// <summary>The product of the group alphas above and on <paramref name="obj"/>.</summary>
    public static float EffectiveAlpha(GameObject obj)
    {
        float alpha = 1f;
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var group = t.GameObject.GetComponent<CanvasGroup>();
            if (group == null || !group.Enabled) continue;
            alpha *= group.Alpha;
            if (group.IgnoreParentGroups) break;
        }
        return alpha;
    }
}
