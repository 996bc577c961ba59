using System.Diagnostics;

namespace Keel.Diagnostics;

/// <summary>
/// Wall time of named steps of a load (content read, building, physics attach...), summed by name until
/// <see cref="Reset"/>. A step begun inside another is taken out of the outer one's time, so the steps
/// add up to the time they cover. Off by default: then a step costs one branch. A step must begin and
/// end on the main thread without an await between, so nothing else runs inside it; other threads' steps
/// are not counted.
/// </summary>
public static class LoadProfiler
{
    private const int MaxDepth = 32;
    private static readonly long[] ChildTicks = new long[MaxDepth];
    private static readonly List<string> Names = new();
    private static readonly List<long> Ticks = new();
    private static readonly List<int> Counts = new();
    private static int _depth;

    public static bool Enabled { get; set; }

    /// <summary>Where a step starts, or nothing when the profiler is off.</summary>
    public static long Begin()
    {
        // Content read on another thread (a loader's worker) would race the sums; only the main thread's steps count.
        if (!Enabled || Timing.MainThreadContext.Instance is { IsMainThread: false }) return 0;
        if (_depth < MaxDepth) ChildTicks[_depth] = 0;
        _depth++;
        return Stopwatch.GetTimestamp();
    }

    /// <summary>Ends the step begun at <paramref name="start"/>; a step begun while the profiler was off is ignored.</summary>
    public static void End(string step, long start)
    {
        if (!Enabled || start == 0 || _depth == 0 || Timing.MainThreadContext.Instance is { IsMainThread: false }) return;
        long elapsed = Stopwatch.GetTimestamp() - start;
        _depth--;
        long own = _depth < MaxDepth ? elapsed - ChildTicks[_depth] : elapsed;
        if (_depth > 0 && _depth - 1 < MaxDepth) ChildTicks[_depth - 1] += elapsed;
        int index = Names.IndexOf(step);
        if (index < 0)
        {
            Names.Add(step);
            Ticks.Add(0);
            Counts.Add(0);
            index = Names.Count - 1;
        }
        Ticks[index] += own;
        Counts[index]++;
    }

    /// <summary>The steps seen since the last reset, in the order they first ended, with their summed own time and how often each ran.</summary>
    public static IReadOnlyList<(string Step, TimeSpan Time, int Count)> Steps()
    {
        var steps = new List<(string, TimeSpan, int)>(Names.Count);
        for (int i = 0; i < Names.Count; i++) steps.Add((Names[i], Stopwatch.GetElapsedTime(0, Ticks[i]), Counts[i]));
        return steps;
    }

    public static void Reset()
    {
        Names.Clear();
        Ticks.Clear();
        Counts.Clear();
        _depth = 0;
    }
}
