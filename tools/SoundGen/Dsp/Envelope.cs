namespace SoundGen.Dsp;

/// <summary>Envelope shapes as functions of the time since a note began, so voices need no envelope state.</summary>
public static class Envelope
{
    /// <summary>
    /// Attack, decay to the sustain level, hold while the gate is open, then release; the release starts
    /// from wherever the envelope was when the gate closed (a short note may still be in its attack).
    /// </summary>
    public static double Adsr(double t, double gate, double attack, double decay, double sustain, double release)
    {
        if (t < 0) return 0;
        if (t < gate) return Held(t, attack, decay, sustain);
        double from = Held(gate, attack, decay, sustain);
        double since = t - gate;
        return since >= release ? 0 : from * Maths.Exp(-5 * since / release) * (1 - since / release);
    }

    private static double Held(double t, double attack, double decay, double sustain)
    {
        if (t < attack) return t / attack;
        if (t < attack + decay) return 1 - (1 - sustain) * Smooth(t, attack, attack + decay);
        return sustain;
    }

    /// <summary>An instant-free percussive shape: a short linear rise, then an exponential fall with time constant <paramref name="decay"/>.</summary>
    public static double Percussive(double t, double attack, double decay)
    {
        if (t < 0) return 0;
        if (t < attack) return t / attack;
        return Maths.Exp(-(t - attack) / decay);
    }

    /// <summary>An exponential glide from <paramref name="from"/> to <paramref name="to"/> with time constant <paramref name="tau"/>: pitch drops of drums and hits.</summary>
    public static double Glide(double t, double from, double to, double tau) => to + (from - to) * Maths.Exp(-Math.Max(t, 0) / tau);

    /// <summary>A sweep along a geometric path from <paramref name="from"/> to <paramref name="to"/> over <paramref name="duration"/> (even in pitch).</summary>
    public static double Sweep(double t, double duration, double from, double to)
    {
        double x = Math.Clamp(t / duration, 0, 1);
        return from * Maths.Pow(to / from, x);
    }

    /// <summary>A smooth 0..1 ramp (half a cosine) between <paramref name="start"/> and <paramref name="end"/>.</summary>
    public static double Smooth(double t, double start, double end)
    {
        if (t <= start) return 0;
        if (t >= end) return 1;
        return 0.5 - 0.5 * Maths.Cos(Math.PI * (t - start) / (end - start));
    }
}
