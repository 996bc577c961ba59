using Keel.Animation;
using Keel.Scenes;
using Keel.Tweening;
using Keel.UI;

/// <summary>
/// Press feedback of a button: it shrinks to <see cref="scaleTo"/> while pressed, grows back to
/// <see cref="scaleFrom"/> when released or left, and clicks with the sound library's click sound.
/// A selectable on the same object that is not interactable turns all of it off.
/// </summary>
public class UIButtonScaleAnim : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    public float scaleFrom = 1f;
    public float scaleTo = 0.9f;
    public float scaleTime = 0.1f;
    public Ease ease = Ease.InSine;
    public bool ignoreTimeScale = true;
    /// <summary>The transform scaled; its own when unset.</summary>
    public Transform? target;
    /// <summary>Holds the object's animator while pressed, so it does not fight the scale, and restarts it on release.</summary>
    public bool restartAnimation = true;

    private ScaleFeedback? _activeTween;
    private bool _down;
    // A press that began on an interactable button clicks, even when the button's own click has just closed its
    // popup (and so made it non-interactable) before this component hears of the click.
    private bool _clickArmed;
    private Selectable? _selectable;
    private bool _lookedUp;

    /// <summary>The selectable on the same object, if any.</summary>
    public Selectable? Target
    {
        get
        {
            if (!_lookedUp)
            {
                _lookedUp = true;
                _selectable = GetComponent<Selectable>();
            }
            return _selectable;
        }
    }

    /// <summary>Whether a press is held on the button.</summary>
    public bool IsDown => _down;

    protected override void OnCreated()
    {
        target ??= Transform;
        _activeTween = new ScaleFeedback(this);
    }

    public void SetTarget(Transform transform) => target = transform;

    public void OnPointerDown(PointerEventData eventData)
    {
        _clickArmed = false;
        if (Blocked()) return;
        _clickArmed = true;
        ScaleTo(scaleTo, scaleTime * 0.75f);
        _down = true;
        if (restartAnimation) SetAnimatorEnabled(false);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (Blocked()) return;
        ScaleTo(scaleFrom, scaleTime);
        _down = false;
        if (restartAnimation) SetAnimatorEnabled(true);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (Blocked() || !_down) return;
        ScaleTo(scaleFrom, scaleTime);
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (Blocked() || !_down) return;
        ScaleTo(scaleTo, scaleTime);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!_clickArmed) return;
        _clickArmed = false;
        The.Sounds?.uiClick?.Play();
    }

    /// <summary>
    /// A button hidden while pressed never hears its release: it would come back shrunk and with its
    /// animator held, so it is put back at rest.
    /// </summary>
    protected override void OnDisabled()
    {
        if (!_down) return;
        _down = false;
        _activeTween?.Stop();
        if (target != null && !target.GameObject.IsDestroyed) target.LocalScale = new System.Numerics.Vector3(scaleFrom);
        if (restartAnimation) SetAnimatorEnabled(true);
    }

    private bool Blocked() => Target is { } selectable && !selectable.IsInteractable();

    private void ScaleTo(float scale, float duration)
    {
        if (target == null || _activeTween == null) return;
        _activeTween.PlayFromCurrent(target, scale, duration, ease, ignoreTimeScale);
    }

    private void SetAnimatorEnabled(bool enabled)
    {
        var animator = GetComponent<Animator>();
        if (animator != null) animator.Enabled = enabled;
    }
}
