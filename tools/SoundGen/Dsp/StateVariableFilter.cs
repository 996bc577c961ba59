namespace SoundGen.Dsp;

/// <summary>
/// A trapezoidal state-variable filter: low, band and high outputs at once, and it stays stable and
/// quiet when its cut-off moves every sample (filter envelopes, wobbles, sweeps).
/// </summary>
public sealed class StateVariableFilter
{
    private double _ic1, _ic2;
    private double _cutoff = -1, _q = -1, _k, _a1, _a2, _a3;

    public double Low { get; private set; }

    public double Band { get; private set; }

    public double High { get; private set; }

    /// <summary>Filters one sample; read the response wanted from <see cref="Low"/>, <see cref="Band"/> or <see cref="High"/>.</summary>
    public void Process(double x, double cutoff, double q)
    {
        // Most filters hold still; the tangent is only worked out again when the cut-off moves.
        if (cutoff != _cutoff || q != _q)
        {
            _cutoff = cutoff;
            _q = q;
            double g = Maths.Tan(Math.PI * Math.Clamp(cutoff, 10, Audio.SampleRate * 0.45) / Audio.SampleRate);
            _k = 1 / Math.Max(q, 0.1);
            _a1 = 1 / (1 + g * (g + _k));
            _a2 = g * _a1;
            _a3 = g * _a2;
        }
        double k = _k;
        double v3 = x - _ic2;
        double v1 = _a1 * _ic1 + _a2 * v3;
        double v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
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
