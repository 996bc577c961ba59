namespace SoundGen.Dsp;

/// <summary>Soft clipping and saturation: warmth and grit without the hard edges of digital clipping.</summary>
public static class Shaper
{
    /// <summary>Drives <paramref name="x"/> into a tanh curve and scales back so a full-scale input stays full scale.</summary>
    public static double Saturate(double x, double drive) => drive <= 0 ? x : Maths.Tanh(x * drive) / Maths.Tanh(drive);

    /// <summary>Uneven saturation: adds the even harmonics of a slightly biased tube-like stage.</summary>
    public static double Warm(double x, double drive) => Saturate(x + 0.15 * x * x, drive);
}
