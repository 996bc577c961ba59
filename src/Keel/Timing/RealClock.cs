using System.Diagnostics;

namespace Keel.Timing;

/// <summary>The monotonic wall clock; frame pacing is left to the host's window.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Now => _watch.Elapsed.TotalSeconds;

    public void BeginFrame(int targetFrameRate) { }
}
