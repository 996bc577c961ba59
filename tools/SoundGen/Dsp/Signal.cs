namespace SoundGen.Dsp;

/// <summary>Whole-buffer operations: the finishing steps every sound goes through.</summary>
public static class Signal
{
    public static double[] Silence(double seconds) => new double[Audio.Samples(seconds)];

    public static double Peak(ReadOnlySpan<double> buffer)
    {
        double peak = 0;
        foreach (double x in buffer) peak = Math.Max(peak, Math.Abs(x));
        return peak;
    }

    public static double Rms(ReadOnlySpan<double> buffer)
    {
        if (buffer.Length == 0) return 0;
        double sum = 0;
        foreach (double x in buffer) sum += x * x;
        return Math.Sqrt(sum / buffer.Length);
    }

    public static double Mean(ReadOnlySpan<double> buffer)
    {
        if (buffer.Length == 0) return 0;
        double sum = 0;
        foreach (double x in buffer) sum += x;
        return sum / buffer.Length;
    }

    /// <summary>Scales the buffer so its peak sits at <paramref name="peakDb"/> dBFS; returns the gain used.</summary>
    public static double Normalize(double[] buffer, double peakDb = -1)
    {
        double peak = Peak(buffer);
        if (peak <= 0) return 1;
        double gain = Audio.FromDecibels(peakDb) / peak;
        Scale(buffer, gain);
        return gain;
    }

    public static void Scale(double[] buffer, double gain)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= gain;
    }

    /// <summary>Adds <paramref name="source"/> into <paramref name="into"/> from sample <paramref name="at"/>, as far as it fits.</summary>
    public static void MixInto(double[] into, ReadOnlySpan<double> source, int at, double gain = 1)
    {
        for (int i = 0; i < source.Length; i++)
        {
            int j = at + i;
            if (j < 0) continue;
            if (j >= into.Length) break;
            into[j] += source[i] * gain;
        }
    }

    /// <summary>A second-order high-pass at 25 Hz: takes out DC and sub-sonic rumble no speaker plays.</summary>
    public static void RemoveDc(double[] buffer, double frequency = 25)
    {
        var filter = Biquad.HighPass(frequency, 0.6);
        for (int i = 0; i < buffer.Length; i++) buffer[i] = filter.Process(buffer[i]);
    }

    public static void FadeIn(double[] buffer, double seconds)
    {
        int n = Math.Min(Audio.Samples(seconds), buffer.Length);
        for (int i = 0; i < n; i++) buffer[i] *= Envelope.Smooth(i, 0, n);
    }

    public static void FadeOut(double[] buffer, double seconds)
    {
        int n = Math.Min(Audio.Samples(seconds), buffer.Length);
        for (int i = 0; i < n; i++) buffer[buffer.Length - 1 - i] *= Envelope.Smooth(i, 0, n);
    }

    /// <summary>
    /// Finishes a one-shot: DC out, the silent end trimmed, click-free edges, peak at -1 dBFS.
    /// </summary>
    public static double[] FinishOneShot(double[] buffer, double fadeOutSeconds = 0.02)
    {
        RemoveDc(buffer);
        buffer = TrimSilentEnd(buffer);
        FadeIn(buffer, 0.002);
        FadeOut(buffer, fadeOutSeconds);
        Normalize(buffer);
        return buffer;
    }

    /// <summary>
    /// Makes a seamless loop of <paramref name="loopSeconds"/> from a render that runs longer: the extra
    /// tail is cross-faded into the head, so the last sample leads into the first as it did in the render.
    /// </summary>
    public static double[] FinishLoop(double[] render, double loopSeconds, bool equalPower = true)
    {
        RemoveDc(render);
        // The filters settle in the first moments of a render; the loop is cut from after that.
        int settle = Audio.Samples(0.1);
        int length = Audio.Samples(loopSeconds);
        int fade = render.Length - settle - length;
        if (fade < Audio.Samples(0.02)) throw new ArgumentException("A loop render needs at least 0.12 s more than the loop.", nameof(render));
        var loop = new double[length];
        for (int i = 0; i < length; i++)
        {
            double x = render[settle + i];
            if (i < fade)
            {
                double t = (i + 0.5) / fade;
                double head = equalPower ? Maths.Sin(0.5 * Math.PI * t) : t;
                double tail = equalPower ? Maths.Cos(0.5 * Math.PI * t) : 1 - t;
                x = x * head + render[settle + length + i] * tail;
            }
            loop[i] = x;
        }
        Normalize(loop);
        return loop;
    }

    private static double[] TrimSilentEnd(double[] buffer)
    {
        double threshold = Peak(buffer) * Audio.FromDecibels(-70);
        int end = buffer.Length;
        while (end > 1 && Math.Abs(buffer[end - 1]) < threshold) end--;
        end = Math.Min(buffer.Length, end + Audio.Samples(0.01));
        return end == buffer.Length ? buffer : buffer[..end];
    }
}
