namespace SoundGen.Dsp;

/// <summary>
/// A second-order filter (transposed direct form II) with the usual low-pass, high-pass, band-pass and
/// peaking responses. The coefficients may be set again between samples for slow sweeps; fast sweeps
/// with resonance are smoother through <see cref="StateVariableFilter"/>.
/// </summary>
public sealed class Biquad
{
    private double _b0, _b1, _b2, _a1, _a2;
    private double _z1, _z2;

    public static Biquad LowPass(double frequency, double q = 0.7071) => new Biquad().SetLowPass(frequency, q);

    public static Biquad HighPass(double frequency, double q = 0.7071) => new Biquad().SetHighPass(frequency, q);

    public static Biquad BandPass(double frequency, double q) => new Biquad().SetBandPass(frequency, q);

    public static Biquad Peaking(double frequency, double q, double gainDb) => new Biquad().SetPeaking(frequency, q, gainDb);

    public Biquad SetLowPass(double frequency, double q)
    {
        var (cos, alpha) = Prepare(frequency, q);
        return Set((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public Biquad SetHighPass(double frequency, double q)
    {
        var (cos, alpha) = Prepare(frequency, q);
        return Set((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    /// <summary>Band-pass with 0 dB at the centre, so a sweep keeps its loudness.</summary>
    public Biquad SetBandPass(double frequency, double q)
    {
        var (cos, alpha) = Prepare(frequency, q);
        return Set(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public Biquad SetPeaking(double frequency, double q, double gainDb)
    {
        var (cos, alpha) = Prepare(frequency, q);
        double a = Maths.Pow(10, gainDb / 40);
        return Set(1 + alpha * a, -2 * cos, 1 - alpha * a, 1 + alpha / a, -2 * cos, 1 - alpha / a);
    }

    public double Process(double x)
    {
        double y = _b0 * x + _z1;
        _z1 = _b1 * x - _a1 * y + _z2;
        _z2 = _b2 * x - _a2 * y;
        return y;
    }

    private static (double Cos, double Alpha) Prepare(double frequency, double q)
    {
        double w = Audio.Tau * Math.Clamp(frequency, 5, Audio.SampleRate * 0.45) / Audio.SampleRate;
        return (Maths.Cos(w), Maths.Sin(w) / (2 * Math.Max(q, 0.05)));
    }

    private Biquad Set(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        _b0 = b0 / a0;
        _b1 = b1 / a0;
        _b2 = b2 / a0;
        _a1 = a1 / a0;
        _a2 = a2 / a0;
        return this;
    }
}
