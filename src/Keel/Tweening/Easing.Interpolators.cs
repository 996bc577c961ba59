/*
 * Blends two floats by an eased fraction. Most named methods only fix an Ease and forward to
 * Interpolate, which takes the fraction from Evaluate and hands it to LerpEased. The back
 * overloads with an overshoot skip Interpolate, which has no parameter for it, and call the longer
 * Evaluate themselves. Clerp stands apart: it wraps the angle difference first and moves along it
 * linearly.
 */
namespace Keel.Tweening;

// Interpolator forms (start, end, value) for components that run their own timers: value is the
// normalised time (clamped to 0..1); the result moves from start to end along the ease.
public static partial class Easing
{
    /// <summary>
    /// Only the time is clamped, not the result, so back, elastic and spring eases can leave the
    /// start..end range. OutQuad from 10 to 20 at 0.5 has fraction 0.5 * 1.5 = 0.75 and gives 17.5.
    /// A NaN value gives start, and Ease.Unset follows Tweens.DefaultEase at the time of the call.
    /// </summary>
    public static float Interpolate(Ease ease, float start, float end, float value) =>
        LerpEased(start, end, Evaluate(ease, value));

    public static float Linear(float start, float end, float value) => Interpolate(Ease.Linear, start, end, value);

    /// <summary>
    /// Passes the end well before time runs out: from 0 to 100, value 0.5 already gives about 105.
    /// </summary>
    public static float Spring(float start, float end, float value) => Interpolate(Ease.Spring, start, end, value);

    public static float EaseInSine(float start, float end, float value) => Interpolate(Ease.InSine, start, end, value);
    public static float EaseOutSine(float start, float end, float value) => Interpolate(Ease.OutSine, start, end, value);
    public static float EaseInOutSine(float start, float end, float value) => Interpolate(Ease.InOutSine, start, end, value);

    public static float EaseInQuad(float start, float end, float value) => Interpolate(Ease.InQuad, start, end, value);
    public static float EaseOutQuad(float start, float end, float value) => Interpolate(Ease.OutQuad, start, end, value);
    public static float EaseInOutQuad(float start, float end, float value) => Interpolate(Ease.InOutQuad, start, end, value);

    public static float EaseInCubic(float start, float end, float value) => Interpolate(Ease.InCubic, start, end, value);
    public static float EaseOutCubic(float start, float end, float value) => Interpolate(Ease.OutCubic, start, end, value);
    public static float EaseInOutCubic(float start, float end, float value) => Interpolate(Ease.InOutCubic, start, end, value);

    public static float EaseInQuart(float start, float end, float value) => Interpolate(Ease.InQuart, start, end, value);
    public static float EaseOutQuart(float start, float end, float value) => Interpolate(Ease.OutQuart, start, end, value);
    public static float EaseInOutQuart(float start, float end, float value) => Interpolate(Ease.InOutQuart, start, end, value);

    public static float EaseInQuint(float start, float end, float value) => Interpolate(Ease.InQuint, start, end, value);
    public static float EaseOutQuint(float start, float end, float value) => Interpolate(Ease.OutQuint, start, end, value);
    public static float EaseInOutQuint(float start, float end, float value) => Interpolate(Ease.InOutQuint, start, end, value);

    /// <summary>
    /// Just above 0 the fraction is already 2^-10, about 0.001, so the motion begins with a tiny
    /// step.
    /// </summary>
    public static float EaseInExpo(float start, float end, float value) => Interpolate(Ease.InExpo, start, end, value);
    public static float EaseOutExpo(float start, float end, float value) => Interpolate(Ease.OutExpo, start, end, value);
    public static float EaseInOutExpo(float start, float end, float value) => Interpolate(Ease.InOutExpo, start, end, value);

    public static float EaseInCirc(float start, float end, float value) => Interpolate(Ease.InCirc, start, end, value);
    public static float EaseOutCirc(float start, float end, float value) => Interpolate(Ease.OutCirc, start, end, value);
    public static float EaseInOutCirc(float start, float end, float value) => Interpolate(Ease.InOutCirc, start, end, value);

    /// <summary>
    /// The elastic forms run with amplitude 1 and the standard periods: 0.3 for in and out, 0.45
    /// for in-out.
    /// </summary>
    public static float EaseInElastic(float start, float end, float value) => Interpolate(Ease.InElastic, start, end, value);
    public static float EaseOutElastic(float start, float end, float value) => Interpolate(Ease.OutElastic, start, end, value);
    public static float EaseInOutElastic(float start, float end, float value) => Interpolate(Ease.InOutElastic, start, end, value);

    /// <summary>
    /// Backs away from the end first: from 0 to 100, value 0.5 gives about -8.8.
    /// </summary>
    public static float EaseInBack(float start, float end, float value) => Interpolate(Ease.InBack, start, end, value);
    public static float EaseOutBack(float start, float end, float value) => Interpolate(Ease.OutBack, start, end, value);
    public static float EaseInOutBack(float start, float end, float value) => Interpolate(Ease.InOutBack, start, end, value);

    public static float EaseInBounce(float start, float end, float value) => Interpolate(Ease.InBounce, start, end, value);
    /// <summary>
    /// Touches end at 1/2.75 of the time, then drops back to 0.75 of the way before the next
    /// bounce.
    /// </summary>
    public static float EaseOutBounce(float start, float end, float value) => Interpolate(Ease.OutBounce, start, end, value);
    public static float EaseInOutBounce(float start, float end, float value) => Interpolate(Ease.InOutBounce, start, end, value);

    /// <summary>
    /// An overshoot of 0 reduces this to InCubic. The back eases ignore the amplitude and period
    /// arguments.
    /// </summary>
    public static float EaseInBack(float start, float end, float value, float overshoot) =>
        LerpEased(start, end, Evaluate(Ease.InBack, value, overshoot, DefaultAmplitude, 0f));

    public static float EaseOutBack(float start, float end, float value, float overshoot) =>
        LerpEased(start, end, Evaluate(Ease.OutBack, value, overshoot, DefaultAmplitude, 0f));

    /// <summary>
    /// InOutBack multiplies the overshoot by 1.525, so equal arguments do not mean equal strength
    /// across the three forms.
    /// </summary>
    public static float EaseInOutBack(float start, float end, float value, float overshoot) =>
        LerpEased(start, end, Evaluate(Ease.InOutBack, value, overshoot, DefaultAmplitude, 0f));

    /// <summary>Interpolates angles in degrees the short way round (350 to 10 passes through 0, not 180).</summary>
    public static float Clerp(float start, float end, float value)
    {
        // The remainder keeps its sign and lies strictly between -360 and 360, so one correction
        // of 360 is enough: 350 to 10 gives -340, then 20.
        float delta = (end - start) % 360f;
        // Exactly half a turn is left alone, so 0 to 180 turns upward and 180 to 0 downward.
        if (delta > 180f) delta -= 360f;
        else if (delta < -180f) delta += 360f;
        // Evaluate serves only to clamp value here. The result is not wrapped: 350 to 10 finishes
        // at 370.
        return start + delta * Evaluate(Ease.Linear, value);
    }

    // Exact at both ends, so a finished interpolation lands on its end value bit for bit.
    private static float LerpEased(float start, float end, float eased) =>
        eased == 1f ? end : eased == 0f ? start : start + (end - start) * eased;
}
