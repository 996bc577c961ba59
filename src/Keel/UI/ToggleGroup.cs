/*
 * Keeps a list of toggles that register themselves and, when one reports turning on, turns off the
 * others that are on.
 */
using Keel.Scenes;

namespace Keel.UI;

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed).</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();

    [field: Serialized] public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public bool AnyTogglesOn()
    {
        foreach (var t in _toggles)
            if (t.IsOn) return true;
        return false;
    }

    /// <summary>
    /// Unlike AnyTogglesOn, skips a toggle that is on but inactive or disabled.
    /// </summary>
    public Toggle? ActiveToggle
    {
        get
        {
            foreach (var t in _toggles)
                if (t.IsOn && t.IsActiveAndEnabled) return t;
            return null;
        }
    }

    /// <summary>
    /// Works even when AllowSwitchOff is false.
    /// </summary>
    public void SetAllTogglesOff()
    {
        foreach (var t in _toggles) t.SetIsOnFromGroup(false);
    }

    internal void Register(Toggle toggle)
    {
        // Both the Group setter and OnEnabled register, so duplicates are filtered here.
        if (!_toggles.Contains(toggle)) _toggles.Add(toggle);
    }

    internal void Unregister(Toggle toggle) => _toggles.Remove(toggle);

    internal void NotifyToggleOn(Toggle toggle)
    {
        // Turning a toggle off does not report back to the group, so this cannot recurse.
        foreach (var t in _toggles)
            if (t != toggle && t.IsOn) t.SetIsOnFromGroup(false);
    }
}
