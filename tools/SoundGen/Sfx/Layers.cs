using SoundGen.Dsp;

namespace SoundGen.Sfx;

/// <summary>The building blocks the effects are layered from; each adds into a buffer from a start time.</summary>
public static class Layers
{
    /// <summary>A sine whose pitch falls quickly from <paramref name="from"/> to <paramref name="to"/>: the body of a thump, a kick or a boom.</summary>
    public static void Thump(double[] into, double at, double from, double to, double pitchTau, double decay, double gain, double drive = 0)
    {
        var osc = new Oscillator();
        int start = Math.Max(0, Audio.Samples(at));
        int n = Math.Min(into.Length - start, Audio.Samples(decay * 9));
        for (int i = 0; i < n; i++)
        {
            double t = Audio.Seconds(i);
            double x = osc.Next(Waveform.Sine, Envelope.Glide(t, from, to, pitchTau)) * Envelope.Percussive(t, 0.0015, decay);
            into[start + i] += gain * (drive > 0 ? Shaper.Saturate(x, drive) : x);
        }
    }

    /// <summary>Noise through a band-pass whose centre glides geometrically from <paramref name="fromHz"/> to <paramref name="toHz"/>.</summary>
    public static void NoiseSweep(double[] into, Noise noise, double at, double duration, double fromHz, double toHz, double q,
        double attack, double decay, double gain, bool pink = false)
    {
        var filter = new StateVariableFilter();
        int start = Math.Max(0, Audio.Samples(at));
        int n = Math.Min(into.Length - start, Audio.Samples(duration));
        // A fifth of the sweep fades it out: a noise layer still audible at its end would stop with a chop.
        double release = Math.Max(0.01, 0.2 * duration);
        for (int i = 0; i < n; i++)
        {
            double t = Audio.Seconds(i);
            double source = pink ? noise.Pink() * 2.5 : noise.White();
            double y = filter.BandPass(source, Envelope.Sweep(t, duration, fromHz, toHz), q);
            into[start + i] += gain * y * Envelope.Percussive(t, attack, decay) * Envelope.Smooth(duration - t, 0, release);
        }
    }

    /// <summary>Struck resonances: damped sines at the given partials, the ring of a hull, a buoy or a casing.</summary>
    public static void Modes(double[] into, double at, ReadOnlySpan<double> frequencies, ReadOnlySpan<double> decays, ReadOnlySpan<double> gains, double gain)
    {
        int start = Math.Max(0, Audio.Samples(at));
        for (int m = 0; m < frequencies.Length; m++)
        {
            var osc = new Oscillator(0.25 * m);
            int n = Math.Min(into.Length - start, Audio.Samples(decays[m] * 9));
            for (int i = 0; i < n; i++)
            {
                double t = Audio.Seconds(i);
                into[start + i] += gain * gains[m] * osc.Next(Waveform.Sine, frequencies[m]) * Envelope.Percussive(t, 0.0008, decays[m]);
            }
        }
    }

    /// <summary>
    /// Water droplets: tiny sines that rise in pitch as they decay (the sound of a bubble closing),
    /// scattered over a window and thinning out towards its end.
    /// </summary>
    public static void Droplets(double[] into, Rng rng, double from, double window, int count, double minHz, double maxHz, double gain)
    {
        for (int d = 0; d < count; d++)
        {
            double u = rng.Next();
            double at = from + window * u * u;
            double f0 = rng.Range(minHz, maxHz);
            double length = rng.Range(0.012, 0.04);
            double level = gain * rng.Range(0.35, 1) * (1 - 0.6 * u);
            var osc = new Oscillator();
            int start = Math.Max(0, Audio.Samples(at));
            int n = Math.Min(into.Length - start, Audio.Samples(length * 4));
            for (int i = 0; i < n; i++)
            {
                double t = Audio.Seconds(i);
                double f = f0 * (1 + 1.8 * t / length);
                into[start + i] += level * osc.Next(Waveform.Sine, f) * Envelope.Percussive(t, 0.001, length);
            }
        }
    }

    /// <summary>Sparse random clicks that die away: the crackle of an explosion or the rattle of debris.</summary>
    public static void Crackle(double[] into, Rng rng, double from, double window, int count, double gain, double brightHz = 2500)
    {
        var filter = Biquad.HighPass(brightHz);
        var clicks = new double[into.Length];
        for (int c = 0; c < count; c++)
        {
            double u = rng.Next();
            int at = Audio.Samples(from + window * u * u);
            double level = gain * rng.Range(0.3, 1) * (1 - 0.7 * u);
            int width = 4 + rng.Below(40);
            for (int i = 0; i < width && at + i < clicks.Length; i++) clicks[at + i] += level * rng.NextSigned() * (1 - i / (double)width);
        }
        for (int i = 0; i < into.Length; i++) into[i] += filter.Process(clicks[i]);
    }

    /// <summary>A short noise transient through a resonant band-pass: the knock of a hard surface.</summary>
    public static void Knock(double[] into, Noise noise, double at, double hz, double q, double decay, double gain)
    {
        var filter = new StateVariableFilter();
        int start = Math.Max(0, Audio.Samples(at));
        int n = Math.Min(into.Length - start, Audio.Samples(decay * 9));
        for (int i = 0; i < n; i++)
        {
            double t = Audio.Seconds(i);
            into[start + i] += gain * filter.BandPass(noise.White(), hz, q) * Envelope.Percussive(t, 0.0005, decay);
        }
    }

    /// <summary>
    /// An FM bell: a sine carrier with a modulator at <paramref name="ratio"/> (modulation index in
    /// radians), its brightness fading faster than its ring.
    /// </summary>
    public static void Bell(double[] into, double at, double frequency, double ratio, double index, double decay, double gain)
    {
        var carrier = new Oscillator();
        var modulator = new Oscillator();
        int start = Math.Max(0, Audio.Samples(at));
        int n = Math.Min(into.Length - start, Audio.Samples(decay * 6));
        for (int i = 0; i < n; i++)
        {
            double t = Audio.Seconds(i);
            double mod = modulator.Next(Waveform.Sine, frequency * ratio) * index / Audio.Tau * Maths.Exp(-t / (decay * 0.35));
            into[start + i] += gain * carrier.NextSine(frequency, mod) * Envelope.Percussive(t, 0.002, decay);
        }
    }
}
