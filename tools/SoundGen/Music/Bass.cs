/*
 * Adds one bass note to a buffer: three oscillators are mixed, sent through a low-pass whose
 * cut-off falls after the attack, saturated and shaped by an envelope. Oscillators and filter are
 * made per call, so no state passes between notes.
 */
using SoundGen.Dsp;

namespace SoundGen.Music;

/// <summary>The bass voice: its filter opens on each note and closes, which makes a line pluck rather than drone.</summary>
public sealed class Bass(BassStyle style) : Instrument
{
    public override void Render(double[] into, int at, double gate, double frequency, double velocity, ulong seed)
    {
        var a = new Oscillator();
        var b = new Oscillator(0.37);
        var sub = new Oscillator();
        var filter = new StateVariableFilter();
        const double release = 0.07;
        // The release is added to the gate so that the envelope's tail gets samples too.
        int n = Length(into, at, gate + release);
        for (int i = 0; i < n; i++)
        {
            double t = Audio.Seconds(i);
            double amp = Envelope.Adsr(t, gate, 0.004, 0.18, 0.75, release);
            // Starts at 1 and sweeps the cut-off: Driving at velocity 1 opens at 2760 Hz and is
            // near 1116 Hz after 0.09 s.
            double pluck = Maths.Exp(-t / (style == BassStyle.Driving ? 0.09 : 0.14));
            double x;
            if (style == BassStyle.Round)
            {
                double raw = a.Next(Waveform.Sine, frequency) + 0.35 * b.Next(Waveform.Triangle, frequency * 2) + 0.2 * sub.Next(Waveform.Saw, frequency);
                x = Shaper.Saturate(filter.LowPass(raw, 350 + 900 * pluck * velocity, 0.9), 1.3);
            }
            else
            {
                // The two saws sit 0.7% apart, so at 100 Hz they beat 0.7 times a second.
                double raw = 0.5 * (a.Next(Waveform.Saw, frequency * 1.0035) + b.Next(Waveform.Saw, frequency * 0.9965)) + 0.6 * sub.Next(Waveform.Sine, frequency);
                x = Shaper.Saturate(filter.LowPass(raw, 160 + 2600 * pluck * velocity, 2.2), 1.8);
            }
            into[at + i] += velocity * amp * x;
        }
    }
}
