using System.Numerics;
using Keel.Rendering;

namespace Keel.Tweening;

/// <summary>
/// Creating and controlling tweens. Any value can be tweened through a getter and a setter
/// (<c>Tweens.To(() => group.Alpha, a => group.Alpha = a, 1f, 0.25f)</c>); transforms have shortcuts
/// in <see cref="TransformTweenExtensions"/>. Ids and targets are matched by <c>Kill</c>,
/// <c>Complete</c> and <c>IsTweening</c>: an id by equality (ints and strings alike), a target by reference.
/// Only top-level tweens are matched; tweens inside sequences belong to their sequence.
/// </summary>
public static class Tweens
{
    private static Ease _defaultEase = Ease.OutQuad;

    /// <summary>Ease of new tweeners and of <see cref="Ease.Unset"/>: OutQuad unless changed. Sequences start linear.</summary>
    public static Ease DefaultEase
    {
        get => _defaultEase;
        set => _defaultEase = value == Ease.Unset ? Ease.OutQuad : value;
    }

    /// <summary>Whether new tweens are killed when they complete (true unless changed).</summary>
    public static bool DefaultAutoKill { get; set; } = true;

    /// <summary>Top-level tweens alive in the current engine.</summary>
    public static int ActiveCount => Installed?.ActiveCount ?? 0;

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        To(getter, setter, endValue, duration, FloatInterpolator.Instance);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        To(getter, setter, endValue, duration, Vector2Interpolator.Instance);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        To(getter, setter, endValue, duration, Vector3Interpolator.Instance);

    public static Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) =>
        To(getter, setter, endValue, duration, Vector4Interpolator.Instance);

    /// <summary>Rotations take the short way round (spherical interpolation).</summary>
    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        To(getter, setter, endValue, duration, QuaternionInterpolator.Instance);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        To(getter, setter, endValue, duration, ColorInterpolator.Instance);

    /// <summary>Tweens a value of any type with the given arithmetic.</summary>
    public static Tweener<T> To<T>(Func<T> getter, Action<T> setter, T endValue, float duration, TweenInterpolator<T> interpolator) =>
        Register(new Tweener<T>(getter, setter, endValue, duration, interpolator));

    /// <summary>A value from <paramref name="from"/> to <paramref name="to"/> handed to <paramref name="onUpdate"/> each update.</summary>
    public static Tweener<float> Float(float from, float to, float duration, Action<float> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        // The start is fixed, so the getter is never read: a shared one spares a closure per call.
        return To(NoGetter, onUpdate, to, duration).From(from, setImmediately: false);
    }

    private static readonly Func<float> NoGetter = static () => 0f;

    /// <summary>A tween that animates nothing: a timer for OnUpdate / OnComplete callbacks and <see cref="Tween.Elapsed"/>.</summary>
    public static Tween Virtual(float duration) => Register(new IntervalTween(duration));

    /// <summary>Calls <paramref name="callback"/> after <paramref name="seconds"/> of game time (or of real time).</summary>
    public static Tween Delay(float seconds, Action callback, bool ignoreTimeScale = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Virtual(seconds).OnComplete(callback).SetUpdate(ignoreTimeScale);
    }

    public static Sequence Sequence() => Register(new Sequence());

    /// <summary>Kills the tweens with this id or target; returns how many. With <paramref name="complete"/> they jump to their end first.</summary>
    public static int Kill(object idOrTarget, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(idOrTarget);
        return Installed?.Kill(idOrTarget, complete) ?? 0;
    }

    public static int KillAll(bool complete = false) => Installed?.KillAll(complete) ?? 0;

    /// <summary>Sends the tweens with this id or target to their end; returns how many completed.</summary>
    public static int Complete(object idOrTarget)
    {
        ArgumentNullException.ThrowIfNull(idOrTarget);
        return Installed?.Complete(idOrTarget) ?? 0;
    }

    /// <summary>True while a tween with this id or target is alive (and, when asked, playing).</summary>
    public static bool IsTweening(object idOrTarget, bool alsoCheckIfPlaying = false)
    {
        ArgumentNullException.ThrowIfNull(idOrTarget);
        return Installed?.IsTweening(idOrTarget, alsoCheckIfPlaying) ?? false;
    }

    /// <summary>Advances the tweens in <see cref="UpdateMode.Manual"/>.</summary>
    public static void ManualUpdate(float scaledDelta, float unscaledDelta) =>
        Installed?.UpdatePass(UpdateMode.Manual, scaledDelta, unscaledDelta);

    private static T Register<T>(T tween) where T : Tween
    {
        EnsureManager().Add(tween);
        return tween;
    }

    private static TweenManager? Installed => Engine.GetSystem<TweenManager>();

    // Engine.Reset drops every system, so a new engine gets a new manager on its first tween.
    private static TweenManager EnsureManager() => Engine.GetOrAddSystem<TweenManager>();
}
