/*
 * Renders a pitched note by switching on the kind to one of four recipes, each adding its samples
 * to the caller's buffer. The constructor's decay scales the ring of whichever voice is chosen.
 * The gate matters to SteelDrum and Pluck, the seed to Marimba alone. Oscillators, filters and
 * noise are made per note, so one instance can serve many overlapping notes.
 */
using SoundGen.Dsp;

namespace SoundGen.Music;

/// <summary>Struck and plucked pitched voices: steel drum, marimba, bell and a synth pluck.</summary>
public sealed class Keys(KeysKind kind, double decay = 0.5) : Instrument
{
    public KeysKind Kind { get; } = kind;

    public override void Render(double[] into, int at, double gate, double frequency, double velocity, ulong seed)
    {
        switch (Kind)
        {
            case KeysKind.SteelDrum: SteelDrum(into, at, gate, frequency, velocity); break;
            case KeysKind.Marimba: Marimba(into, at, frequency, velocity, seed); break;
            case KeysKind.Bell: Bell(into, at, frequency, velocity); break;
            default: Pluck(into, at, gate, frequency, velocity); break;
        }
    }

    private void SteelDrum(double[] into, int at, double gate, double frequency, double velocity)
    {
        var fundamental = new Oscillator();
        var octave = new Oscillator(0.1);
        var twelfth = new Oscillator(0.2);
        var modulator = new Oscillator();
        // Short notes ring less: with decay 0.55, a 0.1 s gate gives 0.43 s, and a gate of 0.22 s
        // or more gives the full 0.55.
        double ring = Math.Min(decay, gate + decay * 0.6);
        int n = Length(into, at, ring * 6);
        for (int i = 0; i < n; i++)
        {
            double t = Audio.Seconds(i);
            // Starts 1.2% sharp and settles with a 20 ms time constant; the partials below are
            // multiples of f, so they bend along with it.
            double f = frequency * (1 + 0.012 * Maths.Exp(-t / 0.02));
            // NextSine takes modulation in cycles, so dividing by Tau turns a depth of 1.6 radians
            // into about 0.25 cycle.
            double shimmer = modulator.Next(Waveform.Sine, f) * 1.6 / Audio.Tau * Maths.Exp(-t / 0.08);
            double x = fundamental.NextSine(f, shimmer) * Envelope.Percussive(t, 0.002, ring)
                + 0.5 * octave.Next(Waveform.Sine, 2 * f) * Envelope.Percussive(t, 0.002, ring * 0.6)
                + 0.22 * twelfth.Next(Waveform.Sine, 3 * f) * Envelope.Percussive(t, 0.001, ring * 0.3);
            into[at + i] += velocity * 0.55 * x;
        }
    }

    private void Marimba(double[] into, int at, double frequency, double velocity, ulong seed)
    {
        var bar = new Oscillator();
        var fourth = new Oscillator(0.25);
        var tenth = new Oscillator(0.5);
        var noise = new Noise(seed);
        // The cap holds the mallet's noise band at 9000 Hz for notes above 1500 Hz.
        var tick = Biquad.BandPass(Math.Min(frequency * 6, 9000), 1.5);
        int n = Length(into, at, decay * 6);
        for (int i = 0; i < n; i++)
        {
            double t = Audio.Seconds(i);
            double x = bar.Next(Waveform.Sine, frequency) * Envelope.Percussive(t, 0.001, decay)
                + 0.3 * fourth.Next(Waveform.Sine, frequency * 3.93) * Envelope.Percussive(t, 0.0005, decay * 0.14)
                + 0.08 * tenth.Next(Waveform.Sine, Math.Min(frequency * 9.7, 18000)) * Envelope.Percussive(t, 0.0005, 0.012)
                + 0.25 * tick.Process(noise.White()) * Envelope.Percussive(t, 0.0003, 0.004);
            into[at + i] += velocity * 0.6 * x;
        }
    }

    private void Bell(double[] into, int at, double frequency, double velocity)
    {
        var carrier = new Oscillator();
        var modulator = new Oscillator();
        int n = Length(into, at, decay * 6);
        for (int i = 0; i < n; i++)
        {
            double t = Audio.Seconds(i);
            // The modulation fades with 0.3 of the decay, so the bell starts bright and ends close
            // to a plain sine.
            double mod = modulator.Next(Waveform.Sine, frequency * 3.5) * 2.2 / Audio.Tau * Maths.Exp(-t / (decay * 0.3));
            into[at + i] += velocity * 0.4 * carrier.NextSine(frequency, mod) * Envelope.Percussive(t, 0.002, decay);
        }
    }

    /// <summary>
    /// The gate only extends the time rendered; loudness falls by decay alone, however long the
    /// note is held.
    /// </summary>
    private void Pluck(double[] into, int at, double gate, double frequency, double velocity)
    {
        var osc = new Oscillator();
        var osc2 = new Oscillator(0.5);
        var filter = new StateVariableFilter();
        int n = Length(into, at, gate + decay * 4);
        for (int i = 0; i < n; i++)
        {
            double t = Audio.Seconds(i);
            double env = Envelope.Percussive(t, 0.002, decay);
            // The saw is an octave up and slightly sharp: at 220 Hz it plays 440.66, beating
            // slowly against the pulse's second harmonic.
            double x = osc.Next(Waveform.Square, frequency, 0.3) + 0.4 * osc2.Next(Waveform.Saw, frequency * 2.003);
            into[at + i] += velocity * 0.3 * filter.LowPass(x, 500 + 5000 * Maths.Exp(-t / 0.06), 1.6) * env;
        }
    }
}
