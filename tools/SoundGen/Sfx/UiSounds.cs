using SoundGen.Dsp;

namespace SoundGen.Sfx;

/// <summary>Menu and race-flow sounds: clicks, panel whooshes and pops, the countdown and the finish.</summary>
public static class UiSounds
{
    /// <summary>A short bright tick: a fast-decaying sine with a tiny high click on its front edge.</summary>
    public static double[] Click(int variant)
    {
        var buffer = Signal.Silence(0.09);
        var noise = new Noise(1200 + (ulong)variant);
        double pitch = variant == 1 ? 2300 : 1750;
        Layers.Thump(buffer, 0, pitch * 1.25, pitch, 0.004, 0.009, 0.9);
        Layers.Thump(buffer, 0, pitch * 0.5, pitch * 0.45, 0.01, 0.012, 0.35);
        Layers.Knock(buffer, noise, 0, 6500, 1.5, 0.0025, 0.6);
        return Signal.FinishOneShot(buffer, 0.01);
    }

    /// <summary>A panel opening: a soft airy rise ending in a round pop.</summary>
    public static double[] PanelAppear()
    {
        var buffer = Signal.Silence(0.42);
        var noise = new Noise(1300);
        Layers.NoiseSweep(buffer, noise, 0, 0.2, 500, 3200, 1.3, 0.12, 0.05, 0.55, pink: true);
        Pop(buffer, 0.13, 420, 980, 0.06, 0.9);
        Reverb.Apply(buffer, 0.2, 0.5, 0.5);
        return Signal.FinishOneShot(buffer, 0.04);
    }

    /// <summary>A panel closing: the appearing sound turned round, a falling pop and a whoosh sinking away.</summary>
    public static double[] PanelDisappear()
    {
        var buffer = Signal.Silence(0.42);
        var noise = new Noise(1301);
        Pop(buffer, 0, 900, 380, 0.05, 0.8);
        Layers.NoiseSweep(buffer, noise, 0.02, 0.25, 2800, 450, 1.3, 0.03, 0.09, 0.5, pink: true);
        Reverb.Apply(buffer, 0.2, 0.5, 0.5);
        return Signal.FinishOneShot(buffer, 0.04);
    }

    /// <summary>A piece of the result screen popping in: a bubbly upward blip with a touch of FM shine.</summary>
    public static double[] ResultPop()
    {
        var buffer = Signal.Silence(0.3);
        Pop(buffer, 0, 320, 1250, 0.07, 1);
        Layers.Bell(buffer, 0.025, 1568, 2, 0.8, 0.07, 0.25);
        Reverb.Apply(buffer, 0.2, 0.5, 0.5);
        return Signal.FinishOneShot(buffer, 0.03);
    }

    /// <summary>A countdown step: a clear bell beep.</summary>
    public static double[] CountdownTick()
    {
        var buffer = Signal.Silence(0.5);
        Layers.Bell(buffer, 0, 880, 2, 1.2, 0.16, 0.8);
        Layers.Bell(buffer, 0, 1760, 3.5, 0.5, 0.05, 0.15);
        Reverb.Apply(buffer, 0.2, 0.6, 0.6);
        return Signal.FinishOneShot(buffer, 0.05);
    }

    /// <summary>The last step, "go": an octave higher, a bright major chord that rings longer.</summary>
    public static double[] CountdownGo()
    {
        var buffer = Signal.Silence(1.1);
        foreach (var (hz, gain) in new[] { (1760.0, 0.7), (2217.5, 0.35), (2637.0, 0.3), (880.0, 0.45) })
            Layers.Bell(buffer, 0, hz, 2, 1.3, 0.32, gain);
        var saw = new Oscillator();
        var filter = new StateVariableFilter();
        int n = Audio.Samples(0.5);
        for (int i = 0; i < n; i++)
        {
            double t = Audio.Seconds(i);
            buffer[i] += 0.18 * filter.LowPass(saw.Next(Waveform.Saw, 440), 2500 - 3000 * t, 1) * Envelope.Percussive(t, 0.005, 0.15);
        }
        Reverb.Apply(buffer, 0.3, 0.8, 0.7);
        return Signal.FinishOneShot(buffer, 0.1);
    }

    /// <summary>Crossing the finish: two blasts of a brassy horn, then a bright chime running up an arpeggio.</summary>
    public static double[] FinishLine()
    {
        var buffer = Signal.Silence(2.4);
        Horn(buffer, 0, 0.18, 0.8);
        Horn(buffer, 0.24, 0.5, 1);
        double[] chime = [1046.5, 1318.5, 1568.0, 2093.0];
        for (int k = 0; k < chime.Length; k++) Layers.Bell(buffer, 0.45 + 0.07 * k, chime[k], 3.01, 1.1, 0.45, 0.32);
        Layers.Bell(buffer, 0.45 + 0.28, 4186, 2, 0.6, 0.3, 0.08);
        Reverb.Apply(buffer, 0.35, 0.9, 0.8);
        return Signal.FinishOneShot(buffer, 0.2);
    }

    /// <summary>The result screen's jingle: a quick marimba run up a major triad into a held chord with sparkle.</summary>
    public static double[] FinishScreen()
    {
        var buffer = Signal.Silence(2.6);
        double[] run = [67, 72, 76, 79, 84];
        for (int k = 0; k < run.Length; k++) Layers.Bell(buffer, 0.11 * k, Audio.MidiToFrequency(run[k]), 4, 1.6, 0.2, 0.45);
        double chordAt = 0.11 * run.Length;
        foreach (double note in new double[] { 60, 64, 67, 72, 76 })
        {
            Brass(buffer, chordAt, 0.9, Audio.MidiToFrequency(note), 0.14);
            Layers.Bell(buffer, chordAt, Audio.MidiToFrequency(note + 12), 2, 1.0, 0.6, 0.12);
        }
        Layers.Bell(buffer, chordAt + 0.05, Audio.MidiToFrequency(96), 3.5, 0.7, 0.4, 0.06);
        Reverb.Apply(buffer, 0.35, 0.9, 0.8);
        return Signal.FinishOneShot(buffer, 0.25);
    }

    private static void Pop(double[] into, double at, double fromHz, double toHz, double length, double gain)
    {
        var osc = new Oscillator();
        int start = Math.Max(0, Audio.Samples(at));
        int n = Math.Min(into.Length - start, Audio.Samples(length * 5));
        for (int i = 0; i < n; i++)
        {
            double t = Audio.Seconds(i);
            double f = Envelope.Sweep(t, length * 0.6, fromHz, toHz);
            into[start + i] += gain * osc.Next(Waveform.Sine, f) * Envelope.Percussive(t, 0.003, length * 0.5);
        }
    }

    private static void Horn(double[] into, double at, double length, double gain)
    {
        var a = new Oscillator();
        var b = new Oscillator(0.4);
        var vibrato = new Oscillator();
        var filter = new StateVariableFilter();
        int start = Math.Max(0, Audio.Samples(at));
        int n = Math.Min(into.Length - start, Audio.Samples(length + 0.08));
        for (int i = 0; i < n; i++)
        {
            double t = Audio.Seconds(i);
            double wobble = 1 + 0.004 * vibrato.Next(Waveform.Sine, 5.5);
            double env = Envelope.Adsr(t, length, 0.02, 0.1, 0.8, 0.07);
            double x = a.Next(Waveform.Saw, 233.1 * wobble) + 0.8 * b.Next(Waveform.Saw, 293.7 * wobble);
            into[start + i] += gain * 0.5 * Shaper.Saturate(filter.LowPass(x, 700 + 1600 * env, 1.4), 1.5) * env;
        }
    }

    private static void Brass(double[] into, double at, double length, double frequency, double gain)
    {
        var a = new Oscillator();
        var b = new Oscillator(0.5);
        var filter = new StateVariableFilter();
        int start = Math.Max(0, Audio.Samples(at));
        int n = Math.Min(into.Length - start, Audio.Samples(length + 0.5));
        for (int i = 0; i < n; i++)
        {
            double t = Audio.Seconds(i);
            double env = Envelope.Adsr(t, length, 0.03, 0.2, 0.6, 0.45);
            double x = a.Next(Waveform.Saw, frequency * 1.003) + b.Next(Waveform.Saw, frequency * 0.997);
            into[start + i] += gain * filter.LowPass(x, 500 + 2500 * env, 1.1) * env;
        }
    }
}
