/*
 * Renders one pad note by summing detuned saws, low-passing the sum and shaping it with an
 * envelope. Oscillators and filter are created per call, so notes share no state. Output is added
 * to the buffer, letting the notes of a chord overlap.
 */
using SoundGen.Dsp;

namespace SoundGen.Music;

/// <summary>A soft chord pad: detuned saws under a low-pass that breathes slowly, swelling in and fading out.</summary>
public sealed class Pad(double cutoff = 1400, double attack = 0.25, double release = 0.6) : Instrument
{
    private static readonly double[] Detune = [-0.0071, -0.0023, 0.0029, 0.0066];

    public override void Render(double[] into, int at, double gate, double frequency, double velocity, ulong seed)
    {
        var voices = new Oscillator[Detune.Length];
        for (int k = 0; k < voices.Length; k++) voices[k] = new Oscillator(0.23 * k + 0.01 * (seed % 7));
        var filter = new StateVariableFilter();
        int n = Length(into, at, gate + release);
        for (int i = 0; i < n; i++)
        {
            double t = Audio.Seconds(i);
            double x = 0;
            for (int k = 0; k < voices.Length; k++) x += voices[k].Next(Waveform.Saw, frequency * (1 + Detune[k]));
            double env = Envelope.Adsr(t, gate, attack, 0.5, 0.85, release);
            // With the envelope between 0 and 1 the factor stays within 0.55 to 1.3, so a cutoff
            // of 1800 moves between 990 and 2340.
            double moving = cutoff * (0.8 + 0.25 * Maths.Sin(Audio.Tau * 0.35 * t) + 0.25 * env);
            into[at + i] += velocity * 0.12 * filter.LowPass(x, moving, 0.8) * env;
        }
    }
}
