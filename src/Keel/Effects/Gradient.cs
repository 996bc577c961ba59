using Keel.Platform;
using Keel.Rendering;
using Keel.Scenes;

namespace Keel.Effects;

/// <summary>
/// Colour over a 0..1 span from colour keys and alpha keys, kept apart so fades and tints are authored
/// independently. Before the first key and after the last the end values hold; no keys means white,
/// opaque. Evaluation allocates nothing.
/// </summary>
[Serializable]
public sealed class Gradient
{
    [Serialized] private GradientColorKey[] _colorKeys = Array.Empty<GradientColorKey>();
    [Serialized] private GradientAlphaKey[] _alphaKeys = Array.Empty<GradientAlphaKey>();

    public Gradient() { }

    public Gradient(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys) => SetKeys(colorKeys, alphaKeys);

    [field: Serialized] public GradientMode Mode { get; set; }

    public ReadOnlySpan<GradientColorKey> ColorKeys => _colorKeys;
    public ReadOnlySpan<GradientAlphaKey> AlphaKeys => _alphaKeys;

    /// <summary>Replaces the keys, sorted by time; keys with a time outside 0..1 are clamped, non-finite ones dropped with a warning.</summary>
    public void SetKeys(GradientColorKey[]? colorKeys, GradientAlphaKey[]? alphaKeys)
    {
        int dropped = 0;
        _colorKeys = Clean(colorKeys, static k => k.Time, static (k, t) => k with { Time = t }, ref dropped);
        _alphaKeys = Clean(alphaKeys, static k => k.Time, static (k, t) => k with { Time = t }, ref dropped);
        if (dropped > 0) Log.Warning($"Gradient: {dropped} key(s) with a non-finite time dropped.");
    }

    /// <summary>One colour throughout.</summary>
    public static Gradient Constant(Color color) =>
        new(new[] { new GradientColorKey(color, 0f) }, new[] { new GradientAlphaKey(color.A, 0f) });

    /// <summary>From one colour to another, alpha included.</summary>
    public static Gradient Between(Color from, Color to) => new(
        new[] { new GradientColorKey(from, 0f), new GradientColorKey(to, 1f) },
        new[] { new GradientAlphaKey(from.A, 0f), new GradientAlphaKey(to.A, 1f) });

    /// <summary>One colour whose alpha fades in over <paramref name="fadeIn"/> and out over the last <paramref name="fadeOut"/> of the span.</summary>
    public static Gradient Fade(Color color, float fadeIn, float fadeOut)
    {
        fadeIn = Math.Clamp(fadeIn, 0f, 1f);
        fadeOut = Math.Clamp(fadeOut, 0f, 1f - fadeIn);
        var alphas = new List<GradientAlphaKey>(4);
        alphas.Add(new GradientAlphaKey(fadeIn > 0f ? 0f : color.A, 0f));
        if (fadeIn > 0f) alphas.Add(new GradientAlphaKey(color.A, fadeIn));
        if (fadeOut > 0f && 1f - fadeOut > fadeIn) alphas.Add(new GradientAlphaKey(color.A, 1f - fadeOut));
        alphas.Add(new GradientAlphaKey(fadeOut > 0f ? 0f : color.A, 1f));
        return new Gradient(new[] { new GradientColorKey(color, 0f) }, alphas.ToArray());
    }

    public Color Evaluate(float time)
    {
        var (r, g, b) = EvaluateColor(time);
        return new Color(r, g, b, EvaluateAlpha(time));
    }

    public Gradient Clone()
    {
        var copy = new Gradient { Mode = Mode };
        copy._colorKeys = (GradientColorKey[])_colorKeys.Clone();
        copy._alphaKeys = (GradientAlphaKey[])_alphaKeys.Clone();
        return copy;
    }

    private (float R, float G, float B) EvaluateColor(float time)
    {
        var keys = _colorKeys;
        if (keys.Length == 0) return (1f, 1f, 1f);
        if (!(time > keys[0].Time)) return Rgb(keys[0].Color);
        if (time >= keys[^1].Time) return Rgb(keys[^1].Color);
        int i = 0;
        while (keys[i + 1].Time <= time) i++;
        var a = keys[i].Color;
        if (Mode == GradientMode.Fixed) return Rgb(a);
        var b = keys[i + 1].Color;
        float s = Fraction(keys[i].Time, keys[i + 1].Time, time);
        return (a.R + (b.R - a.R) * s, a.G + (b.G - a.G) * s, a.B + (b.B - a.B) * s);
    }

    private float EvaluateAlpha(float time)
    {
        var keys = _alphaKeys;
        if (keys.Length == 0) return 1f;
        if (!(time > keys[0].Time)) return keys[0].Alpha;
        if (time >= keys[^1].Time) return keys[^1].Alpha;
        int i = 0;
        while (keys[i + 1].Time <= time) i++;
        float a = keys[i].Alpha;
        if (Mode == GradientMode.Fixed) return a;
        return a + (keys[i + 1].Alpha - a) * Fraction(keys[i].Time, keys[i + 1].Time, time);
    }

    private static (float R, float G, float B) Rgb(Color c) => (c.R, c.G, c.B);

    private static float Fraction(float t0, float t1, float time) => t1 > t0 ? (time - t0) / (t1 - t0) : 0f;

    private static T[] Clean<T>(T[]? keys, Func<T, float> timeOf, Func<T, float, T> withTime, ref int dropped)
    {
        if (keys == null || keys.Length == 0) return Array.Empty<T>();
        var list = new List<T>(keys.Length);
        foreach (var key in keys)
        {
            float t = timeOf(key);
            if (!float.IsFinite(t)) { dropped++; continue; }
            list.Add(withTime(key, Math.Clamp(t, 0f, 1f)));
        }
        // Stable sort: keys at the same time keep their authored order (a hard step).
        var sorted = list.Select((k, i) => (k, i)).OrderBy(p => timeOf(p.k)).ThenBy(p => p.i).Select(p => p.k).ToArray();
        return sorted;
    }
}
