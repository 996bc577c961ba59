using Keel.Platform;
using Keel.Scenes;
using Keel.Timing;
using Keel.Tweening;
using Keel.UI;

/// <summary>
/// A button that fires while it is held: first after <see cref="holdActivation"/> seconds, then again
/// and again, each gap <see cref="holdIncreaseSpeed"/> times the last, down to
/// <see cref="holdFastestInerval"/>. It squashes while pressed. Needs a selectable on the same object,
/// whose interactability it follows.
/// </summary>
public class UIHoldButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public EventList onDown = new();
    public EventList onHold = new();
    public EventList onRelease = new();
    public EventList onInteractabileChange = new();
    public float holdActivation = 0.3f;
    public float holdIncreaseSpeed = 0.9f;
    public float holdFastestInerval = 0.05f;
    /// <summary>The rect squashed while pressed; its own when unset.</summary>
    public RectTransform? target;
    public float scale = 0.95f;
    public float duration = 0.1f;
    public Ease ease = Ease.InSine;

    private const float SquashTime = 0.01f;

    private float _interval = 1f;
    private float _holdTimer;
    private bool _activatedBtn;
    private Selectable? _selectable;
    private bool _lookedUp;
    private bool _down;
    private bool _entered;
    private bool _interactability;
    private ScaleFeedback? _animation;

    /// <summary>The selectable on the same object, if any.</summary>
    public Selectable? Target
    {
        get
        {
            if (!_lookedUp)
            {
                _lookedUp = true;
                _selectable = GetComponent<Selectable>();
                if (_selectable == null) Log.Warning($"UIHoldButton on '{Name}' has no selectable on its object, so it never fires.");
            }
            return _selectable;
        }
    }

    protected override void OnCreated()
    {
        target ??= GetComponent<RectTransform>();
        _animation = new ScaleFeedback(this);
    }

    protected override void OnEnabled()
    {
        _entered = false;
        _interactability = IsUsable();
        ResetState();
    }

    /// <summary>Forgets the press and the hold: the next hold starts from the activation time again.</summary>
    public void ResetState()
    {
        _down = false;
        _activatedBtn = false;
        _interval = holdActivation;
        _holdTimer = 0f;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        _down = true;
        if (!IsUsable()) return;
        onDown.Invoke();
        Squash();
    }

    public void OnPointerEnter(PointerEventData eventData) => _entered = true;

    public void OnPointerExit(PointerEventData eventData) => _entered = false;

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!_down) return;
        _down = false;
        if (_entered) onRelease.Invoke();
        _holdTimer = 0f;
        _activatedBtn = false;
        UnSquash();
    }

    protected override void OnFrame()
    {
        bool usable = IsUsable();
        if (usable != _interactability)
        {
            ResetState();
            _interactability = usable;
            onInteractabileChange.Invoke();
            return;
        }
        if (!_down || !_entered) return;
        _holdTimer += Time.DeltaTime;
        if (_activatedBtn)
        {
            if (_holdTimer <= _interval) return;
            Invoke();
            _holdTimer = Remainder(_holdTimer, _interval);
            _interval = Math.Min(Math.Max(_interval * holdIncreaseSpeed, holdFastestInerval), holdActivation);
            return;
        }
        if (_holdTimer > holdActivation)
        {
            Invoke();
            _activatedBtn = true;
            _holdTimer = Remainder(_holdTimer, holdActivation);
        }
    }

    private void Invoke()
    {
        if (!IsUsable())
        {
            _down = false;
            UnSquash();
            return;
        }
        onHold.Invoke();
    }

    private bool IsUsable() => Target is { } selectable && selectable.IsInteractable();

    private void Squash()
    {
        if (target != null) _animation?.Play(target.Transform, System.Numerics.Vector3.One, scale, SquashTime, ease, realTime: true);
    }

    private void UnSquash()
    {
        if (target != null) _animation?.PlayFromCurrent(target.Transform, 1f, duration, ease, realTime: true);
    }

    // A zero interval would leave NaN behind and stop the repeats for good.
    private static float Remainder(float time, float interval) => interval > 0f ? time % interval : 0f;
}
