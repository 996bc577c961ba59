using Keel.Platform;
using Keel.Scenes;

namespace Keel.Tweening;

/// <summary>
/// Something that changes over time: a value tweener, a sequence of tweens or a plain timer.
/// A tween plays from its first update after creation: it waits out its delay, then captures its
/// start value, raises OnStart and moves. Callbacks of one pass run OnStart → OnUpdate… →
/// OnStepComplete → OnComplete; a killed tween never touches its value again. Options are set
/// with the fluent methods of <see cref="TweenExtensions"/>; tweens inside a sequence are driven by
/// it and ignore their own play controls.
/// </summary>
public abstract class Tween
{
    // Beyond this many passes in one update an endless loop skips whole passes instead of replaying each.
    private const int MaxPassesPerAdvance = 1000;

    private bool _active = true;
    private bool _playing = true;
    private bool _initialized;
    private bool _started;
    private bool _complete;
    private float _delayElapsed;
    private int _completedLoops;
    private float _loopTime;
    private int _version;
    private bool _warnedNotManual;

    private protected Tween()
    {
        AutoKill = Tweens.DefaultAutoKill;
        EaseType = Tweens.DefaultEase;
    }

    public object? Id { get; internal set; }

    /// <summary>The object the tween animates; kills by target and destroyed-object checks use it.</summary>
    public object? Target { get; internal set; }

    public UpdateMode UpdateMode { get; internal set; }

    /// <summary>In <see cref="UpdateMode.Manual"/>, take the unscaled delta given to <see cref="Tweens.ManualUpdate"/>.</summary>
    public bool IgnoresTimeScale { get; internal set; }

    /// <summary>Killed as soon as it completes; turn off to keep a tween for Restart, Rewind or Goto.</summary>
    public bool AutoKill { get; internal set; }

    /// <summary>Seconds waited before the first pass; not repeated by loops.</summary>
    public float Delay { get; internal set; }

    /// <summary>Number of passes; −1 repeats without end.</summary>
    public int Loops { get; internal set; } = 1;

    public LoopType LoopType { get; internal set; }

    public Ease Ease => EaseType;

    /// <summary>False once killed (also after an automatic kill on completion).</summary>
    public bool IsActive => _active;

    /// <summary>Alive, not paused and not yet complete (also true while waiting out the delay).</summary>
    public bool IsPlaying => _active && _playing && !_complete;

    public bool IsComplete => _complete;

    /// <summary>True once inside a sequence, which drives it from then on.</summary>
    public bool IsNested => Owner != null;

    public int CompletedLoops => _complete ? Loops : _completedLoops;

    internal Sequence? Owner { get; set; }
    internal bool HasStarted => _initialized || _started;

    internal Ease EaseType;
    internal AnimationCurve? EaseCurve;
    internal Func<float, float>? CustomEase;
    internal float Overshoot = Easing.DefaultOvershoot;
    internal float Amplitude = Easing.DefaultAmplitude;
    internal float Period;

    internal Action? StartCallback;
    internal Action? UpdateCallback;
    internal Action? StepCompleteCallback;
    internal Action? CompleteCallback;
    internal Action? KillCallback;

    /// <summary>Length of one pass in seconds, without the delay.</summary>
    internal abstract float LoopDuration { get; }

    /// <summary>Length in seconds without the delay; with loops, infinite for endless ones.</summary>
    public float Duration(bool includeLoops = true)
    {
        if (!includeLoops) return LoopDuration;
        return Loops < 0 ? float.PositiveInfinity : LoopDuration * Loops;
    }

    /// <summary>Seconds played since the start (after the delay); with loops, summed over the passes.</summary>
    public float Elapsed(bool includeLoops = true) => includeLoops ? Position : _loopTime;

    public void Play()
    {
        if (_active && Owner == null) _playing = true;
    }

    public void Pause()
    {
        if (Owner == null) _playing = false;
    }

    /// <summary>
    /// Jumps to the end: the exact end value, OnComplete raised once (OnStart first if it never ran).
    /// Does nothing to tweens that loop without end, to nested tweens and to completed ones.
    /// </summary>
    public void Complete()
    {
        if (!_active || Owner != null || _complete || Loops < 0) return;
        int version = _version;
        _delayElapsed = Delay;
        if (!_started)
        {
            Startup();
            if (Interrupted(version)) return;
        }
        Advance(float.PositiveInfinity);
        if (!Interrupted(version)) KillIfFinished();
    }

    /// <summary>
    /// Advances this tween alone, for an owner that drives its own tween (a bob it slows down, a
    /// preview it scrubs): by <paramref name="deltaTime"/>, or by <paramref name="unscaledDeltaTime"/>
    /// when the tween ignores the time scale. Only for tweens in <see cref="UpdateMode.Manual"/>, so the
    /// engine never moves them as well; <see cref="Tweens.ManualUpdate"/> still moves every manual tween.
    /// A nested tween belongs to its sequence and is left alone.
    /// </summary>
    public void ManualUpdate(float deltaTime, float unscaledDeltaTime)
    {
        if (!_active || Owner != null) return;
        if (UpdateMode != UpdateMode.Manual)
        {
            if (!_warnedNotManual) Log.Warning($"Tween (id {Id ?? "none"}, target {Target ?? "none"}) is in {UpdateMode} mode; ManualUpdate needs SetUpdate(UpdateMode.Manual) and was ignored.");
            _warnedNotManual = true;
            return;
        }
        TweenManager.TickSafely(this, IgnoresTimeScale ? unscaledDeltaTime : deltaTime);
    }

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to its end (raising OnComplete).</summary>
    public void Kill(bool complete = false)
    {
        if (!_active) return;
        if (complete) Complete();
        if (!_active) return;
        Deactivate();
        KillCallback?.Invoke();
    }

    /// <summary>Back to the start value and playing again; the delay is waited again when asked.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!_active || Owner != null) return;
        ResetToStart(includeDelay);
        _playing = true;
    }

    /// <summary>Back to the start value, paused.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (!_active || Owner != null) return;
        ResetToStart(includeDelay);
        _playing = false;
    }

    /// <summary>
    /// Moves to <paramref name="position"/> seconds after the start (loops included, delay skipped),
    /// then plays or pauses. Moving forward raises the callbacks passed on the way.
    /// </summary>
    public void Goto(float position, bool andPlay = false)
    {
        if (!_active || Owner != null) return;
        int version = ++_version;
        _delayElapsed = Delay;
        if (!_started)
        {
            Startup();
            if (Interrupted(version)) return;
        }
        float target = float.IsNaN(position) ? 0f : Math.Clamp(position, 0f, Duration());
        if (target > Position) AdvanceTo(target);
        else if (target < Position) JumpTo(target);
        if (Interrupted(version)) return;
        _playing = andPlay;
        KillIfFinished();
    }

    /// <summary>Captures start values; runs once, at the first update that reaches the tween.</summary>
    internal abstract void Initialize();

    /// <summary>Shows the state <paramref name="loopTime"/> seconds into pass <paramref name="loop"/>.</summary>
    internal abstract void Render(int loop, float loopTime);

    /// <summary>Shows the very start (before any pass), as a rewind does.</summary>
    internal abstract void RenderStart();

    /// <summary>Called between passes, before the next one is shown.</summary>
    internal virtual void OnLoopStarted(int loop) { }

    internal virtual void OnDeactivated() { }

    /// <summary>Seconds after the start, loops included.</summary>
    internal float Position => _completedLoops * LoopDuration + _loopTime;

    /// <summary>Advances a top-level tween by the delta of its clock.</summary>
    internal void Tick(float delta)
    {
        if (!_active || !_playing || _complete || !(delta > 0f)) return;
        if (TargetIsDestroyed())
        {
            Kill();
            return;
        }
        if (_delayElapsed < Delay)
        {
            _delayElapsed += delta;
            if (_delayElapsed < Delay) return;
            delta = _delayElapsed - Delay;
            _delayElapsed = Delay;
        }
        int version = _version;
        if (!_started)
        {
            Startup();
            if (Interrupted(version)) return;
        }
        Advance(delta);
        if (!Interrupted(version)) KillIfFinished();
    }

    /// <summary>
    /// Moves a nested tween to <paramref name="position"/> (seconds after its start) as its sequence
    /// passes it. Forward moves raise callbacks; a backward move to 0 rewinds it so it starts afresh.
    /// </summary>
    internal void DriveTo(float position, bool forward)
    {
        if (!_active) return;
        if (TargetIsDestroyed())
        {
            Kill();
            return;
        }
        if (forward)
        {
            bool firstTouch = !_started;
            int version = _version;
            if (firstTouch)
            {
                Startup();
                if (Interrupted(version)) return;
            }
            if (position > Position || firstTouch) AdvanceTo(position);
            return;
        }
        if (!_started) return;
        if (position <= 0f) RewindState();
        else if (position < Position) JumpTo(position);
    }

    /// <summary>Stops without any callback: engine reset, a killed sequence's children, a failing tween.</summary>
    internal void Deactivate()
    {
        if (!_active) return;
        _active = false;
        _playing = false;
        _version++;
        OnDeactivated();
    }

    internal int Version => _version;

    internal float EaseFraction(float fraction)
    {
        if (CustomEase != null) return CustomEase(fraction);
        if (EaseCurve != null) return EaseCurve.EvaluateNormalized(fraction);
        return Easing.Evaluate(EaseType, fraction, Overshoot, Amplitude, Period);
    }

    internal bool TargetIsDestroyed() => Target switch
    {
        Component component => component.IsDestroyed,
        GameObject obj => obj.IsDestroyed,
        Transform transform => transform.GameObject.IsDestroyed,
        _ => false,
    };

    private bool Interrupted(int version) => !_active || _version != version;

    private void Startup()
    {
        if (!_initialized)
        {
            _initialized = true;
            Initialize();
        }
        _started = true;
        StartCallback?.Invoke();
    }

    // Reaching the end exactly matters (the end value, OnComplete): never leave it to float sums.
    private void AdvanceTo(float position)
    {
        if (position >= Duration()) Advance(float.PositiveInfinity);
        else Advance(Math.Max(0f, position - Position));
    }

    private void Advance(float delta)
    {
        int version = _version;
        float duration = LoopDuration;
        float time = _loopTime + delta;
        bool finished = false;
        if (duration <= 0f)
        {
            if (Loops < 0)
            {
                AdvanceEmptyEndlessPass(version);
                return;
            }
            finished = true;
            _completedLoops = Loops - 1;
            time = 0f;
        }
        else
        {
            if (Loops < 0 && time > duration * MaxPassesPerAdvance) SkipWholePasses(ref time, duration);
            while (time >= duration)
            {
                if (Loops >= 0 && _completedLoops >= Loops - 1)
                {
                    time = duration;
                    finished = true;
                    break;
                }
                Render(_completedLoops, duration);
                if (Interrupted(version)) return;
                _completedLoops++;
                time -= duration;
                StepCompleteCallback?.Invoke();
                if (Interrupted(version)) return;
                OnLoopStarted(_completedLoops);
                if (Interrupted(version)) return;
            }
        }
        _loopTime = time;
        if (finished) _complete = true;
        Render(_completedLoops, time);
        if (Interrupted(version)) return;
        UpdateCallback?.Invoke();
        if (!finished || Interrupted(version)) return;
        StepCompleteCallback?.Invoke();
        if (Interrupted(version)) return;
        CompleteCallback?.Invoke();
    }

    // An endless loop of zero length completes one pass per update.
    private void AdvanceEmptyEndlessPass(int version)
    {
        Render(_completedLoops, 0f);
        if (Interrupted(version)) return;
        UpdateCallback?.Invoke();
        if (Interrupted(version)) return;
        _completedLoops++;
        StepCompleteCallback?.Invoke();
    }

    // Whole passes are dropped, keeping their count so yoyo direction and increments stay right.
    private void SkipWholePasses(ref float time, float duration)
    {
        double passes = Math.Floor(time / (double)duration) - 1.0;
        int skipped = (int)Math.Min(passes, 1 << 20);
        _completedLoops = (int)Math.Min((long)_completedLoops + skipped, int.MaxValue - 1);
        time = duration + time % duration;
    }

    private void JumpTo(float position)
    {
        int version = _version;
        float duration = LoopDuration;
        int loop = duration > 0f ? (int)(position / duration) : 0;
        if (Loops >= 0) loop = Math.Min(loop, Loops - 1);
        float time = duration > 0f ? Math.Clamp(position - loop * duration, 0f, duration) : 0f;
        _completedLoops = loop;
        _loopTime = time;
        _complete = false;
        Render(loop, time);
        if (!Interrupted(version)) UpdateCallback?.Invoke();
    }

    private void ResetToStart(bool includeDelay)
    {
        _version++;
        RewindState();
        _delayElapsed = includeDelay ? 0f : Delay;
    }

    private void RewindState()
    {
        _completedLoops = 0;
        _loopTime = 0f;
        _complete = false;
        _started = false;
        if (_initialized) RenderStart();
    }

    private void KillIfFinished()
    {
        if (_complete && _active && AutoKill && Owner == null) Kill();
    }
}
