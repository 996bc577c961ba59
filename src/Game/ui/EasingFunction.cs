using Keel.Tweening;

/// <summary>
/// The easing functions of the self-driven interpolators, as (start, end, value) functions where value is
/// the normalised time (clamped to 0..1). One shared delegate per ease, so picking one allocates nothing.
/// </summary>
public static class EasingFunction
{
    public static readonly Func<float, float, float, float> Linear = Keel.Tweening.Easing.Linear;

    private static readonly Func<float, float, float, float>[] Functions = Build();

    /// <summary>The function for <paramref name="ease"/>; <see cref="Ease.Unset"/> and unknown values are linear.</summary>
    public static Func<float, float, float, float> Get(Ease ease)
    {
        int index = (int)ease;
        return index > 0 && index < Functions.Length ? Functions[index] : Linear;
    }

    /// <summary>What the interpolators ease with: linear when a curve shapes the value, else the named ease.</summary>
    public static Func<float, float, float, float> For(Ease ease, bool useCurve) => useCurve ? Linear : Get(ease);

    private static Func<float, float, float, float>[] Build()
    {
        var values = Enum.GetValues<Ease>();
        int count = 0;
        foreach (var ease in values) count = Math.Max(count, (int)ease + 1);
        var functions = new Func<float, float, float, float>[count];
        foreach (var ease in values)
        {
            var e = ease;
            functions[(int)e] = e == Ease.Linear ? Linear : (start, end, value) => Keel.Tweening.Easing.Interpolate(e, start, end, value);
        }
        return functions;
    }
}
