namespace Keel.Timing;

/// <summary>
/// A clock that advances by exactly one target frame interval per frame, so headless runs do the same
/// thing every time regardless of how fast the machine is.
/// </summary>
public sealed class VirtualClock : IClock
{
    private long _frames;
    private double _offset;
    private int _lastRate = 60;

    public double Now { get; private set; }

    public void BeginFrame(int targetFrameRate)
    {
        int rate = targetFrameRate > 0 ? targetFrameRate : 60;
        if (rate != _lastRate)
        {
            // Re-base so a rate change does not rewrite time already passed.
            _offset = Now;
            _frames = 0;
            _lastRate = rate;
        }
        _frames++;
        Now = _offset + _frames / (double)rate;
    }

    /// <summary>Moves time on without a frame, as a stalled device would.</summary>
    public void Advance(double seconds)
    {
        _offset += seconds;
        Now += seconds;
    }
}
