using Keel.Rendering;
using Keel.Scenes;
using Keel.Timing;

namespace Keel.UI;

/// <summary>
/// Base of the controls a pointer can use. Tracks whether a pointer is over it and pressing it, and
/// tints its target graphic by state (normal, highlighted, pressed, disabled) on real time, so menus
/// shown while the game is paused still react. Not interactable when its own flag or a canvas group
/// above says so; pointer calls still arrive, and subclasses ignore them then.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    [Serialized] private bool _interactable = true;
    [Serialized] private Graphic? _targetGraphic;

    private SelectionState _shownState = SelectionState.Normal;
    private Color _tintFrom = Color.White, _tintTo = Color.White;
    private float _tintElapsed, _tintDuration;

    [field: Serialized] public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;
    [field: Serialized] public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public bool Interactable
    {
        get => _interactable;
        set => _interactable = value;
    }

    /// <summary>The graphic tinted by state; the first graphic on the object unless set.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic ??= GetComponent<Graphic>();
        set
        {
            if (_targetGraphic != null && _targetGraphic != value) _targetGraphic.TintColor = Color.White;
            _targetGraphic = value;
            ApplyTintNow();
        }
    }

    public bool IsPointerInside { get; private set; }
    public bool IsPointerDown { get; private set; }

    /// <summary>The state the control is in now.</summary>
    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPointerDown && IsPointerInside) return SelectionState.Pressed;
            if (IsPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Own flag and every canvas group above allow use.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(GameObject);

    public virtual void OnPointerDown(PointerEventData eventData) => IsPointerDown = true;
    public virtual void OnPointerUp(PointerEventData eventData) => IsPointerDown = false;
    public virtual void OnPointerEnter(PointerEventData eventData) => IsPointerInside = true;
    public virtual void OnPointerExit(PointerEventData eventData) => IsPointerInside = false;

    protected internal override void OnEnabled() => ApplyTintNow();

    protected internal override void OnDisabled()
    {
        IsPointerDown = false;
        IsPointerInside = false;
        if (_targetGraphic != null) _targetGraphic.TintColor = Color.White;
    }

    protected internal override void OnFrame() => UpdateTint();

    private void UpdateTint()
    {
        var state = CurrentState;
        if (state != _shownState)
        {
            _shownState = state;
            _tintFrom = TargetGraphic?.TintColor ?? Color.White;
            _tintTo = TargetTint(state);
            _tintElapsed = 0f;
            _tintDuration = Colors.FadeDuration;
        }
        var graphic = TargetGraphic;
        if (graphic == null) return;
        if (_tintElapsed >= _tintDuration)
        {
            graphic.TintColor = _tintTo;
            return;
        }
        _tintElapsed += Time.UnscaledDeltaTime;
        graphic.TintColor = Color.Lerp(_tintFrom, _tintTo, _tintDuration > 0 ? _tintElapsed / _tintDuration : 1f);
    }

    private Color TargetTint(SelectionState state) => Transition == SelectableTransition.ColorTint ? Colors.For(state) : Color.White;

    private void ApplyTintNow()
    {
        _shownState = CurrentState;
        _tintTo = TargetTint(_shownState);
        _tintElapsed = _tintDuration = 0f;
        if (TargetGraphic != null) TargetGraphic.TintColor = _tintTo;
    }
}
