namespace SoundGen.Dsp;

/// <summary>A Schroeder all-pass: smears the reverb's echoes into a dense tail without colouring it.</summary>
public sealed class AllPass(int length, double gain = 0.5)
{
    private readonly double[] _buffer = new double[Math.Max(length, 1)];
    private int _index;

    public double Process(double x)
    {
        double delayed = _buffer[_index];
        double y = delayed - gain * x;
        _buffer[_index] = x + gain * delayed;
        if (++_index == _buffer.Length) _index = 0;
        return y;
    }
}
