namespace SoundGen.Dsp;

/// <summary>
/// Measurements that stand in for listening: level, DC, where the energy sits in the spectrum, how much
/// is up where only aliases would be, and for loops how big the step at the wrap is compared with the
/// signal's own steps.
/// </summary>
public readonly record struct Analysis(double Seconds, double PeakDb, double RmsDb, double Dc, double CentroidHz, double AboveFifteenKhz, double WrapStepRatio,
    double Low, double Mid, double High)
{
    private const int FrameSize = 2048;

    public static Analysis Of(ReadOnlySpan<double> samples, bool isLoop)
    {
        var (centroid, air, low, mid, high) = Spectrum(samples);
        return new Analysis(Audio.Seconds(samples.Length), Audio.ToDecibels(Signal.Peak(samples)), Audio.ToDecibels(Signal.Rms(samples)),
            Signal.Mean(samples), centroid, air, isLoop ? WrapStep(samples) : 0, low, mid, high);
    }

    /// <summary>The step from the last sample to the first over the mean absolute step inside the loop: about 1 is seamless.</summary>
    public static double WrapStep(ReadOnlySpan<double> samples)
    {
        if (samples.Length < 2) return 0;
        double sum = 0;
        for (int i = 1; i < samples.Length; i++) sum += Math.Abs(samples[i] - samples[i - 1]);
        double mean = sum / (samples.Length - 1);
        return mean <= 0 ? 0 : Math.Abs(samples[0] - samples[^1]) / mean;
    }

    public override string ToString() =>
        $"{Seconds,5:0.00} s  peak {PeakDb,6:0.0} dBFS  rms {RmsDb,6:0.0} dBFS  dc {Dc,8:0.00000}  centroid {CentroidHz,6:0} Hz  "
        + $"<250/<2k/<8k Hz {Low * 100,3:0}/{Mid * 100,3:0}/{High * 100,3:0} %  >15 kHz {AboveFifteenKhz * 100,5:0.00} %"
        + (WrapStepRatio > 0 ? $"  wrap step {WrapStepRatio:0.00}x" : "");

    // Averages power spectra of Hann-windowed frames; returns the centroid, the share of power above 15 kHz
    // and the shares below 250 Hz, 250 Hz-2 kHz and 2-8 kHz.
    private static (double Centroid, double Air, double Low, double Mid, double High) Spectrum(ReadOnlySpan<double> samples)
    {
        if (samples.Length < FrameSize) return (0, 0, 0, 0, 0);
        var power = new double[FrameSize / 2];
        var re = new double[FrameSize];
        var im = new double[FrameSize];
        int hop = Math.Max(FrameSize, samples.Length / 24);
        for (int start = 0; start + FrameSize <= samples.Length; start += hop)
        {
            for (int i = 0; i < FrameSize; i++)
            {
                re[i] = samples[start + i] * (0.5 - 0.5 * Maths.Cos(Audio.Tau * i / FrameSize));
                im[i] = 0;
            }
            Fft(re, im);
            for (int k = 0; k < power.Length; k++) power[k] += re[k] * re[k] + im[k] * im[k];
        }
        double total = 0, weighted = 0, air = 0, low = 0, mid = 0, high = 0;
        for (int k = 1; k < power.Length; k++)
        {
            double hz = k * (double)Audio.SampleRate / FrameSize;
            total += power[k];
            weighted += power[k] * hz;
            if (hz > 15000) air += power[k];
            else if (hz < 250) low += power[k];
            else if (hz < 2000) mid += power[k];
            else if (hz < 8000) high += power[k];
        }
        return total <= 0 ? (0, 0, 0, 0, 0) : (weighted / total, air / total, low / total, mid / total, high / total);
    }

    private static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (int length = 2; length <= n; length <<= 1)
        {
            double angle = -Audio.Tau / length;
            for (int i = 0; i < n; i += length)
            {
                for (int k = 0; k < length / 2; k++)
                {
                    double wr = Maths.Cos(angle * k), wi = Maths.Sin(angle * k);
                    int a = i + k, b = i + k + length / 2;
                    double xr = re[b] * wr - im[b] * wi, xi = re[b] * wi + im[b] * wr;
                    re[b] = re[a] - xr;
                    im[b] = im[a] - xi;
                    re[a] += xr;
                    im[a] += xi;
                }
            }
        }
    }
}
