using SoundGen.Dsp;

namespace SoundGen.Music;

/// <summary>A singing synth lead: saw and pulse, vibrato that comes in once a note is held, a filter that opens on the attack.</summary>
public sealed class Lead(double brightness = 3200) : Instrument
{
    public override void Render(double[] into, int at, double gate, double frequency, double velocity, ulong seed)
    {
        var saw = new Oscillator();
        var pulse = new Oscillator(0.5);
        var vibrato = new Oscillator();
        var filter = new StateVariableFilter();
        const double release = 0.12;
        int n = Length(into, at, gate + release);
        for (int i = 0; i < n; i++)
        {
            double t = Audio.Seconds(i);
            double depth = 0.005 * Envelope.Smooth(t, 0.15, 0.4);
            double f = frequency * (1 + depth * vibrato.Next(Waveform.Sine, 5.6));
            double x = 0.6 * saw.Next(Waveform.Saw, f) + 0.5 * pulse.Next(Waveform.Square, f * 1.002, 0.4);
            double env = Envelope.Adsr(t, gate, 0.008, 0.2, 0.7, release);
            double cut = brightness * (0.45 + 0.55 * Maths.Exp(-t / 0.12)) * (0.6 + 0.4 * velocity);
            into[at + i] += velocity * 0.35 * filter.LowPass(x, cut, 1.2) * env;
        }
    }
}
