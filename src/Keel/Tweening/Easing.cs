namespace Keel.Tweening;

/// <summary>
/// The standard (Penner) easing formulas over a normalised time t: 0 at the start, 1 at the end; the
/// result is 0 at t = 0 and 1 at t = 1 and may leave 0..1 in between (back, elastic, spring).
/// <see cref="Evaluate(Ease, float)"/> clamps t to 0..1 and pins both ends exactly; the single
/// formulas below take t as given.
/// </summary>
public static partial class Easing
{
    /// <summary>How far back and out-back eases overshoot (about 10 %).</summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>Peak of the elastic oscillation relative to the change; values below 1 mean 1.</summary>
    public const float DefaultAmplitude = 1f;

    /// <summary>Oscillation period of the in- and out-elastic eases, in normalised time.</summary>
    public const float DefaultPeriod = 0.3f;

    /// <summary>Oscillation period of the in-out-elastic ease (its two halves are each squeezed into half the time).</summary>
    public const float DefaultInOutPeriod = 0.45f;

    private const float HalfPi = MathF.PI / 2f;
    private const float TwoPi = MathF.PI * 2f;

    public static float Evaluate(Ease ease, float t) =>
        Evaluate(ease, t, DefaultOvershoot, DefaultAmplitude, 0f);

    /// <summary>
    /// Evaluates <paramref name="ease"/> at t clamped to 0..1. <paramref name="overshoot"/> applies to the
    /// back eases; <paramref name="amplitude"/> and <paramref name="period"/> to the elastic ones
    /// (a period of 0 or less picks the standard one). <see cref="Ease.Unset"/> uses <see cref="Tweens.DefaultEase"/>.
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshoot, float amplitude, float period)
    {
        if (!(t > 0f)) return 0f;
        if (t >= 1f) return 1f;
        return ease switch
        {
            Ease.Unset => Evaluate(Tweens.DefaultEase, t, overshoot, amplitude, period),
            Ease.Linear => t,
            Ease.InSine => InSine(t),
            Ease.OutSine => OutSine(t),
            Ease.InOutSine => InOutSine(t),
            Ease.InQuad => InQuad(t),
            Ease.OutQuad => OutQuad(t),
            Ease.InOutQuad => InOutQuad(t),
            Ease.InCubic => InCubic(t),
            Ease.OutCubic => OutCubic(t),
            Ease.InOutCubic => InOutCubic(t),
            Ease.InQuart => InQuart(t),
            Ease.OutQuart => OutQuart(t),
            Ease.InOutQuart => InOutQuart(t),
            Ease.InQuint => InQuint(t),
            Ease.OutQuint => OutQuint(t),
            Ease.InOutQuint => InOutQuint(t),
            Ease.InExpo => InExpo(t),
            Ease.OutExpo => OutExpo(t),
            Ease.InOutExpo => InOutExpo(t),
            Ease.InCirc => InCirc(t),
            Ease.OutCirc => OutCirc(t),
            Ease.InOutCirc => InOutCirc(t),
            Ease.InElastic => InElastic(t, amplitude, period > 0f ? period : DefaultPeriod),
            Ease.OutElastic => OutElastic(t, amplitude, period > 0f ? period : DefaultPeriod),
            Ease.InOutElastic => InOutElastic(t, amplitude, period > 0f ? period : DefaultInOutPeriod),
            Ease.InBack => InBack(t, overshoot),
            Ease.OutBack => OutBack(t, overshoot),
            Ease.InOutBack => InOutBack(t, overshoot),
            Ease.InBounce => InBounce(t),
            Ease.OutBounce => OutBounce(t),
            Ease.InOutBounce => InOutBounce(t),
            Ease.Spring => Spring(t),
            _ => t,
        };
    }

    public static float InSine(float t) => 1f - MathF.Cos(t * HalfPi);
    public static float OutSine(float t) => MathF.Sin(t * HalfPi);
    public static float InOutSine(float t) => -(MathF.Cos(MathF.PI * t) - 1f) / 2f;

    public static float InQuad(float t) => t * t;
    public static float OutQuad(float t) => t * (2f - t);
    public static float InOutQuad(float t) => t < 0.5f ? 2f * t * t : 1f - Pow2(-2f * t + 2f) / 2f;

    public static float InCubic(float t) => t * t * t;
    public static float OutCubic(float t) => 1f - Pow3(1f - t);
    public static float InOutCubic(float t) => t < 0.5f ? 4f * t * t * t : 1f - Pow3(-2f * t + 2f) / 2f;

    public static float InQuart(float t) => Pow2(t * t);
    public static float OutQuart(float t) => 1f - Pow2(Pow2(1f - t));
    public static float InOutQuart(float t) => t < 0.5f ? 8f * Pow2(t * t) : 1f - Pow2(Pow2(-2f * t + 2f)) / 2f;

    public static float InQuint(float t) => Pow2(t * t) * t;
    public static float OutQuint(float t) => 1f - Pow5(1f - t);
    public static float InOutQuint(float t) => t < 0.5f ? 16f * Pow5(t) : 1f - Pow5(-2f * t + 2f) / 2f;

    public static float InExpo(float t) => t <= 0f ? 0f : MathF.Pow(2f, 10f * t - 10f);
    public static float OutExpo(float t) => t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);

    public static float InOutExpo(float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
    }

    public static float InCirc(float t) => 1f - MathF.Sqrt(MathF.Max(0f, 1f - t * t));
    public static float OutCirc(float t) => MathF.Sqrt(MathF.Max(0f, 1f - Pow2(t - 1f)));

    public static float InOutCirc(float t) => t < 0.5f
        ? (1f - MathF.Sqrt(MathF.Max(0f, 1f - Pow2(2f * t)))) / 2f
        : (MathF.Sqrt(MathF.Max(0f, 1f - Pow2(-2f * t + 2f))) + 1f) / 2f;

    public static float InBack(float t, float overshoot = DefaultOvershoot) => t * t * ((overshoot + 1f) * t - overshoot);

    public static float OutBack(float t, float overshoot = DefaultOvershoot)
    {
        float u = t - 1f;
        return u * u * ((overshoot + 1f) * u + overshoot) + 1f;
    }

    public static float InOutBack(float t, float overshoot = DefaultOvershoot)
    {
        float s = overshoot * 1.525f;
        if (t < 0.5f)
        {
            float u = 2f * t;
            return u * u * ((s + 1f) * u - s) / 2f;
        }
        float v = 2f * t - 2f;
        return (v * v * ((s + 1f) * v + s) + 2f) / 2f;
    }

    public static float InElastic(float t, float amplitude = DefaultAmplitude, float period = DefaultPeriod)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        float shift = ElasticShift(ref amplitude, period);
        return -(amplitude * MathF.Pow(2f, 10f * (t - 1f)) * MathF.Sin((t - 1f - shift) * TwoPi / period));
    }

    public static float OutElastic(float t, float amplitude = DefaultAmplitude, float period = DefaultPeriod)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        float shift = ElasticShift(ref amplitude, period);
        return amplitude * MathF.Pow(2f, -10f * t) * MathF.Sin((t - shift) * TwoPi / period) + 1f;
    }

    public static float InOutElastic(float t, float amplitude = DefaultAmplitude, float period = DefaultInOutPeriod)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        float shift = ElasticShift(ref amplitude, period);
        float u = 2f * t - 1f;
        float wave = MathF.Sin((u - shift) * TwoPi / period);
        return u < 0f
            ? -0.5f * amplitude * MathF.Pow(2f, 10f * u) * wave
            : 0.5f * amplitude * MathF.Pow(2f, -10f * u) * wave + 1f;
    }

    public static float InBounce(float t) => 1f - OutBounce(1f - t);

    public static float OutBounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    public static float InOutBounce(float t) => t < 0.5f
        ? (1f - OutBounce(1f - 2f * t)) / 2f
        : (1f + OutBounce(2f * t - 1f)) / 2f;

    /// <summary>The classic damped spring: overshoots past 1 a few times, ever less, and ends on 1.</summary>
    public static float Spring(float t) =>
        (MathF.Sin(t * MathF.PI * (0.2f + 2.5f * t * t * t)) * MathF.Pow(1f - t, 2.2f) + t) * (1f + 1.2f * (1f - t));

    /// <summary>
    /// A decaying shake around 0 (0 at both ends, three and a third swings) whose first swing reaches
    /// <paramref name="amplitude"/>: the offset curve of punch tweens.
    /// </summary>
    public static float Punch(float amplitude, float t)
    {
        if (t <= 0f || t >= 1f) return 0f;
        const float period = 0.3f;
        // Peak of 2^(−10t)·sin(2πt / 0.3), reached at t ≈ 0.0597.
        const float firstPeak = 0.6274736f;
        return amplitude / firstPeak * MathF.Pow(2f, -10f * t) * MathF.Sin(t * TwoPi / period);
    }

    // Penner's phase shift: with an amplitude no larger than the change the wave starts at its zero crossing.
    private static float ElasticShift(ref float amplitude, float period)
    {
        if (amplitude < 1f)
        {
            amplitude = 1f;
            return period / 4f;
        }
        return period / TwoPi * MathF.Asin(1f / amplitude);
    }

    private static float Pow2(float x) => x * x;
    private static float Pow3(float x) => x * x * x;
    private static float Pow5(float x) => x * x * x * x * x;
}
