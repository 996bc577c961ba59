using System.Runtime.CompilerServices;

namespace Keel.Audio;

/// <summary>
/// Second-order Butterworth low-pass (12 dB per octave) on a stereo buffer, transposed direct form II.
/// Coefficients are recomputed only when the cut-off changes; state is kept in doubles so low
/// cut-offs stay stable.
/// </summary>
internal struct BiquadLowPass
{
    private double _b0, _b1, _b2, _a1, _a2;
    private double _z1L, _z2L, _z1R, _z2R;
    private float _cutoff;
    private int _sampleRate;

    public void Configure(float cutoffHz, int sampleRate)
    {
        if (cutoffHz == _cutoff && sampleRate == _sampleRate) return;
        _cutoff = cutoffHz;
        _sampleRate = sampleRate;
        double fc = Math.Clamp(cutoffHz, 10.0, 0.45 * sampleRate);
        double w0 = 2.0 * Math.PI * fc / sampleRate;
        double cos = Math.Cos(w0);
        double alpha = Math.Sin(w0) / (2.0 * Math.Sqrt(0.5));
        double a0 = 1.0 + alpha;
        _b0 = (1.0 - cos) / 2.0 / a0;
        _b1 = (1.0 - cos) / a0;
        _b2 = _b0;
        _a1 = -2.0 * cos / a0;
        _a2 = (1.0 - alpha) / a0;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Process(Span<float> stereo, int frames)
    {
        double z1L = _z1L, z2L = _z2L, z1R = _z1R, z2R = _z2R;
        for (int i = 0; i < frames; i++)
        {
            double xl = stereo[2 * i];
            double yl = _b0 * xl + z1L;
            z1L = _b1 * xl - _a1 * yl + z2L;
            z2L = _b2 * xl - _a2 * yl;
            stereo[2 * i] = (float)yl;

            double xr = stereo[2 * i + 1];
            double yr = _b0 * xr + z1R;
            z1R = _b1 * xr - _a1 * yr + z2R;
            z2R = _b2 * xr - _a2 * yr;
            stereo[2 * i + 1] = (float)yr;
        }
        _z1L = Flush(z1L);
        _z2L = Flush(z2L);
        _z1R = Flush(z1R);
        _z2R = Flush(z2R);
    }

    public void Reset()
    {
        _z1L = _z2L = _z1R = _z2R = 0;
    }

    // Decaying state would otherwise sink into denormals, which are slow on most CPUs.
    private static double Flush(double z) => Math.Abs(z) < 1e-25 ? 0 : z;
}
