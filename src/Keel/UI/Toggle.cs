/*
 * Holds an on/off state that clicks, code and the group all change through Set, which updates the
 * group, the check mark and the listeners in that order. The toggle is in its group's list only
 * while enabled: OnEnabled joins and OnDisabled leaves.
 */
using Keel.Scenes;

namespace Keel.UI;

/// <summary>An on/off control; its <see cref="Graphic"/> (a check mark) shows while on. In a group, turning one on turns the others off.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    [Serialized] private bool _isOn;
    [Serialized] private ToggleGroup? _group;

    /// <summary>Shown while on.</summary>
    [field: Serialized] public Graphic? Graphic { get; set; }

    public UIEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            if (value != null && IsActiveAndEnabled) value.Register(this);
            if (_isOn) value?.NotifyToggleOn(this);
        }
    }

    /// <summary>
    /// Silences only this toggle's event; others that the group turns off as a result still raise
    /// theirs.
    /// </summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        // Without AllowSwitchOff, a click on the toggle that is on does nothing, so the group
        // keeps its choice.
        if (_isOn && _group != null && !_group.AllowSwitchOff) return;
        IsOn = !_isOn;
    }

    internal void SetIsOnFromGroup(bool value) => Set(value, notify: true);

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        _group?.Register(this);
        ShowGraphic();
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        _group?.Unregister(this);
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        // Comes after _isOn is stored, so listeners of the toggles turned off here already see
        // this one on.
        if (value) _group?.NotifyToggleOn(this);
        ShowGraphic();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void ShowGraphic()
    {
        if (Graphic != null) Graphic.Enabled = _isOn;
    }
}
