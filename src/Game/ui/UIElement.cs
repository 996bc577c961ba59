using Keel.Platform;
using Keel.Scenes;
using Keel.Tweening;

/// <summary>
/// Base of the entry animations: an element that animates itself with one tween when it is shown.
/// Subclasses build the tween in <see cref="CreateAnimation"/>; this class applies the shared options
/// (ease, clock, delay, auto-kill) and kills the tween when the object is hidden.
/// </summary>
public abstract class UIElement : Component
{
    public bool autokill = true;
    public bool autoplay = true;
    /// <summary>Runs on real time, so the element still animates while the game is paused.</summary>
    public bool timescaleIndependant = true;
    public bool killWhenDisabled = true;
    public float time = 0.25f;
    public float delay;
    /// <summary>The tween's ease; <see cref="Ease.Unset"/> is the tweening library's default.</summary>
    public Ease easing = Ease.InOutSine;
    public EventList OnStart = new();
    public EventList OnComplete = new();

    protected Tween? _tween;

    private readonly Action _raiseStart;
    private readonly Action _raiseComplete;
    private bool _warnedMissing;

    protected UIElement()
    {
        _raiseStart = RaiseStart;
        _raiseComplete = TweenCompleted;
    }

    /// <summary>The running tween, if any.</summary>
    public Tween? CurrentTween => _tween;

    protected override void OnEnabled()
    {
        if (!autoplay) return;
        Setup();
        Play(false);
    }

    protected override void OnDisabled()
    {
        if (killWhenDisabled) KillTween();
    }

    /// <summary>Plays the animation from its start; with <paramref name="setup"/> the element is first put in its starting state.</summary>
    public void Play(bool setup = false)
    {
        if (setup) Setup();
        var previous = _tween;
        var tween = CreateAnimation();
        if (tween == null) return;
        // A subclass that keeps its running tween hands the same one back: it plays on untouched.
        if (ReferenceEquals(tween, previous) && tween.IsActive) return;
        previous?.Kill();
        tween.SetEase(easing).SetDelay(delay).SetAutoKill(autokill);
        if (timescaleIndependant) tween.SetUpdate(true);
        _tween = tween;
    }

    /// <summary>Puts the element in its starting state; the base does nothing.</summary>
    public virtual void Setup() { }

    /// <summary>Builds the tween; none in the base.</summary>
    public virtual Tween? CreateAnimation() => null;

    /// <summary>Kills the running tween and forgets it.</summary>
    protected virtual void KillTween()
    {
        _tween?.Kill();
        _tween = null;
    }

    /// <summary>Hooks the authored start and completion events to <paramref name="tween"/> and makes this element its target.</summary>
    protected T Hooked<T>(T tween) where T : Tween => tween.OnStart(_raiseStart).OnComplete(_raiseComplete).SetTarget(this);

    protected virtual void TweenCompleted() => OnComplete.Invoke();

    /// <summary>The component of type T on this object, or none with one warning: the element then does not animate.</summary>
    protected T? Required<T>() where T : Component
    {
        var found = GetComponent<T>();
        if (found == null && !_warnedMissing)
        {
            _warnedMissing = true;
            Log.Warning($"{GetType().Name} on '{Name}' needs a {typeof(T).Name} on the same object; it does not animate.");
        }
        return found;
    }

    private void RaiseStart() => OnStart.Invoke();
}
