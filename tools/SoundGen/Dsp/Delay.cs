/*
 * A circular buffer holds the last length samples, and each echo read from it is low-passed,
 * scaled and written back with the new input.
 */
namespace SoundGen.Dsp;

/// <summary>A feedback echo whose repeats grow darker, like a tape delay.</summary>
public sealed class Delay(int length, double feedback, double tone = 3500)
{
    private readonly double[] _buffer = new double[Math.Max(length, 1)];
    private readonly Biquad _darken = Biquad.LowPass(tone);
    private int _index;

    public double Process(double x)
    {
        double echo = _buffer[_index];
        // The first echo returns unfiltered at full level; with feedback 0.5 the next ones follow
        // at about 0.5 and 0.25, each duller.
        _buffer[_index] = x + _darken.Process(echo) * feedback;
        if (++_index == _buffer.Length) _index = 0;
        return echo;
    }

    public static void Apply(double[] buffer, int length, double feedback, double wet, double tone = 3500)
    {
        var delay = new Delay(length, feedback, tone);
        // Echoes due after the buffer's end are dropped.
        for (int i = 0; i < buffer.Length; i++) buffer[i] += wet * delay.Process(buffer[i]);
    }
}
