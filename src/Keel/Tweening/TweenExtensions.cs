namespace Keel.Tweening;

/// <summary>
/// Fluent options for any tween; each returns the tween itself with its own type. Set them before
/// the tween starts (and before adding it to a sequence): a sequence reads a nested tween's delay
/// and length when the tween is added.
/// </summary>
public static class TweenExtensions
{
    /// <summary>Sets the ease; <see cref="Ease.Unset"/> means <see cref="Tweens.DefaultEase"/>.</summary>
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.EaseType = ease == Ease.Unset ? Tweens.DefaultEase : ease;
        tween.EaseCurve = null;
        tween.CustomEase = null;
        return tween;
    }

    /// <summary>Sets a back ease with its overshoot (1.70158 is the standard one).</summary>
    public static T SetEase<T>(this T tween, Ease ease, float overshoot) where T : Tween
    {
        tween.SetEase(ease);
        tween.Overshoot = overshoot;
        return tween;
    }

    /// <summary>Sets an elastic ease with its amplitude and period (0 picks the standard period).</summary>
    public static T SetEase<T>(this T tween, Ease ease, float amplitude, float period) where T : Tween
    {
        tween.SetEase(ease);
        tween.Amplitude = amplitude;
        tween.Period = period;
        return tween;
    }

    /// <summary>Eases along a curve read over its own time span (first key to last key).</summary>
    public static T SetEase<T>(this T tween, AnimationCurve curve) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(curve);
        tween.CustomEase = null;
        tween.EaseCurve = curve;
        return tween;
    }

    /// <summary>Eases with a function of normalised time (0..1) returning the eased fraction.</summary>
    public static T SetEase<T>(this T tween, Func<float, float> ease) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(ease);
        tween.EaseCurve = null;
        tween.CustomEase = ease;
        return tween;
    }

    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.Delay = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        return tween;
    }

    /// <summary>Number of passes (−1 without end; 0 counts as 1) and how passes follow each other.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        tween.Loops = loops < 0 ? -1 : Math.Max(1, loops);
        tween.LoopType = loopType;
        return tween;
    }

    /// <summary>An id (an int, a string or any object compared by equality) for Tweens.Kill and friends.</summary>
    public static T SetId<T>(this T tween, object? id) where T : Tween
    {
        tween.Id = id;
        return tween;
    }

    /// <summary>The animated object: matched by reference by Tweens.Kill; a destroyed scene object kills the tween.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    /// <summary>
    /// Chooses the clock. <paramref name="ignoreTimeScale"/> turns Normal into Unscaled and makes a
    /// Manual tween take the unscaled delta.
    /// </summary>
    public static T SetUpdate<T>(this T tween, UpdateMode mode, bool ignoreTimeScale = false) where T : Tween
    {
        tween.UpdateMode = mode == UpdateMode.Normal && ignoreTimeScale ? UpdateMode.Unscaled : mode;
        tween.IgnoresTimeScale = ignoreTimeScale || mode == UpdateMode.Unscaled;
        return tween;
    }

    /// <summary>Real time (true) or game time (false), updated after the late frame calls.</summary>
    public static T SetUpdate<T>(this T tween, bool ignoreTimeScale) where T : Tween =>
        tween.SetUpdate(ignoreTimeScale ? UpdateMode.Unscaled : UpdateMode.Normal);

    public static T SetAutoKill<T>(this T tween, bool autoKill = true) where T : Tween
    {
        tween.AutoKill = autoKill;
        return tween;
    }

    /// <summary>Raised when the tween starts, after its delay (again after a restart).</summary>
    public static T OnStart<T>(this T tween, Action? callback) where T : Tween
    {
        tween.StartCallback = callback;
        return tween;
    }

    /// <summary>Raised after every update that moved the tween.</summary>
    public static T OnUpdate<T>(this T tween, Action? callback) where T : Tween
    {
        tween.UpdateCallback = callback;
        return tween;
    }

    /// <summary>Raised at the end of each pass, the last one included.</summary>
    public static T OnStepComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.StepCompleteCallback = callback;
        return tween;
    }

    /// <summary>Raised once when the tween reaches its end; not raised by a kill unless asked to complete.</summary>
    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.CompleteCallback = callback;
        return tween;
    }

    public static T OnKill<T>(this T tween, Action? callback) where T : Tween
    {
        tween.KillCallback = callback;
        return tween;
    }
}
