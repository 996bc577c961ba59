namespace SoundGen.Dsp;

/// <summary>
/// A trapezoidal state-variable filter: low, band and high outputs at once, and it stays stable and
/// quiet when its cut-off moves every sample (filter envelopes, wobbles, sweeps).
/// </summary>
public sealed class StateVariableFilter
{
    private double _ic1, _ic2;

    public double Low { get; private set; }

    public double Band { get; private set; }

    public double High { get; private set; }

    /// <summary>Filters one sample; read the response wanted from <see cref="Low"/>, <see cref="Band"/> or <see cref="High"/>.</summary>
    public void Process(double x, double cutoff, double q)
    {
        double g = Math.Tan(Math.PI * Math.Clamp(cutoff, 10, Audio.SampleRate * 0.45) / Audio.SampleRate);
        double k = 1 / Math.Max(q, 0.1);
        double a1 = 1 / (1 + g * (g + k));
        double a2 = g * a1;
        double a3 = g * a2;
        double v3 = x - _ic2;
        double v1 = a1 * _ic1 + a2 * v3;
        double v2 = _ic2 + a2 * _ic1 + a3 * v3;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        Low = v2;
        Band = v1;
        High = x - k * v1 - v2;
    }

    public double LowPass(double x, double cutoff, double q)
    {
        Process(x, cutoff, q);
        return Low;
    }

    public double BandPass(double x, double cutoff, double q)
    {
        Process(x, cutoff, q);
        return Band;
    }

    public double HighPass(double x, double cutoff, double q)
    {
        Process(x, cutoff, q);
        return High;
    }
}
