namespace SoundGen.Dsp;

/// <summary>A feedback comb with a low-pass in its loop: one of the reverb's decaying echo lines.</summary>
public sealed class Comb(int length)
{
    private readonly double[] _buffer = new double[Math.Max(length, 1)];
    private int _index;
    private double _filtered;

    public double Process(double x, double feedback, double damping)
    {
        double y = _buffer[_index];
        _filtered = y * (1 - damping) + _filtered * damping;
        _buffer[_index] = x + _filtered * feedback;
        if (++_index == _buffer.Length) _index = 0;
        return y;
    }
}
