using Keel.Platform;

namespace Keel.Tweening;

/// <summary>
/// Tweens one value of type T through a getter and a setter. The start value is read at the first
/// update (after the delay) unless <see cref="From()"/> fixed it at creation. Generic so that running
/// tweens of value types never box.
/// </summary>
public sealed class Tweener<T> : Tween
{
    private enum FromMode { None, Current, Value }

    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly TweenInterpolator<T> _interpolator;
    private T _endInput;
    private float _duration;
    private T _start = default!;
    private T _end = default!;
    private T _change = default!;
    private bool _relative;
    private FromMode _fromMode;
    private T _fromInput = default!;
    private bool _fromApplied;

    internal Tweener(Func<T> getter, Action<T> setter, T endValue, float duration, TweenInterpolator<T> interpolator)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _interpolator = interpolator ?? throw new ArgumentNullException(nameof(interpolator));
        _endInput = endValue;
        _duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        _end = endValue;
    }

    /// <summary>The value the tween starts from (known once it started, or after From).</summary>
    public T StartValue => _start;

    /// <summary>The value the tween ends on (after SetRelative, once known).</summary>
    public T EndValue => _end;

    internal override float LoopDuration => _duration;

    /// <summary>The end value is an offset from the start value rather than an absolute one.</summary>
    public Tweener<T> SetRelative(bool relative = true)
    {
        if (!CanChangeEnds(nameof(SetRelative))) return this;
        _relative = relative;
        if (_fromMode != FromMode.None) ResolveEnds(_fromMode == FromMode.Current ? _end : default!);
        if (_fromApplied) _setter(_start);
        return this;
    }

    /// <summary>
    /// Plays backwards: jumps now to the given end value (an offset from the current one when
    /// relative) and tweens to the value the target has now.
    /// </summary>
    public Tweener<T> From()
    {
        if (!CanChangeEnds(nameof(From))) return this;
        _fromMode = FromMode.Current;
        ResolveEnds(_getter());
        _fromApplied = true;
        _setter(_start);
        return this;
    }

    /// <summary>
    /// Starts from <paramref name="value"/> instead of the value found at the first update; with
    /// <paramref name="setImmediately"/> the target jumps to it now, else when the tween starts.
    /// </summary>
    public Tweener<T> From(T value, bool setImmediately = true)
    {
        if (!CanChangeEnds(nameof(From))) return this;
        _fromMode = FromMode.Value;
        _fromInput = value;
        ResolveEnds(default!);
        _fromApplied = setImmediately;
        if (setImmediately) _setter(_start);
        return this;
    }

    /// <summary>
    /// Plays a kept tween again from <paramref name="from"/> to <paramref name="to"/> over
    /// <paramref name="duration"/> seconds, as a new one would (its delay, loops, ease and callbacks
    /// stay), without allocating one: for an owner that tweens the same value over and over (a camera
    /// shake). The tween must still be alive, so keep it with <c>SetAutoKill(false)</c>; returns false
    /// for a killed or nested tween, which is left alone.
    /// </summary>
    public bool Replay(T from, T to, float duration)
    {
        if (!IsActive || IsNested) return false;
        _fromMode = FromMode.Value;
        _fromInput = from;
        _endInput = to;
        _duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        ResolveEnds(default!);
        Restart();
        return true;
    }

    internal override void Initialize()
    {
        if (_fromMode == FromMode.None) ResolveEnds(_getter());
    }

    internal override void Render(int loop, float loopTime)
    {
        float fraction = _duration > 0f ? loopTime / _duration : 1f;
        if (LoopType == LoopType.Yoyo && (loop & 1) != 0) fraction = 1f - fraction;
        Apply(loop, EaseFraction(fraction));
    }

    internal override void RenderStart() => Apply(0, EaseFraction(0f));

    private void Apply(int loop, float eased)
    {
        T from = _start;
        T to = _end;
        if (LoopType == LoopType.Incremental && loop > 0)
        {
            var shift = _interpolator.Repeat(_change, loop);
            from = _interpolator.Add(from, shift);
            to = _interpolator.Add(to, shift);
        }
        // Exact ends: a finished tween sets its end value bit for bit, a rewound one its start value.
        if (eased == 1f) _setter(to);
        else if (eased == 0f) _setter(from);
        else _setter(_interpolator.Lerp(from, to, eased));
    }

    // current: the target's value now (start of a plain tween, end of a From() tween).
    private void ResolveEnds(T current)
    {
        switch (_fromMode)
        {
            case FromMode.None:
                _start = current;
                _end = _relative ? _interpolator.Add(current, _endInput) : _endInput;
                break;
            case FromMode.Current:
                _end = current;
                _start = _relative ? _interpolator.Add(current, _endInput) : _endInput;
                break;
            case FromMode.Value:
                _start = _fromInput;
                _end = _relative ? _interpolator.Add(_fromInput, _endInput) : _endInput;
                break;
        }
        _change = _interpolator.Difference(_start, _end);
    }

    private bool CanChangeEnds(string option)
    {
        if (!HasStarted && IsActive) return true;
        Log.Warning($"Tween option {option} ignored: the tween has already started or was killed.");
        return false;
    }
}
