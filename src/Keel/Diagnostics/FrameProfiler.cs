using System.Diagnostics;

namespace Keel.Diagnostics;

/// <summary>
/// Wall time spent in each part of the frame and in each engine system, summed until <see cref="Reset"/>.
/// Off by default: then timing a section costs one branch and nothing is read from the clock. Benchmarks
/// turn it on to say where a frame's time goes.
/// </summary>
public static class FrameProfiler
{
    private static readonly int SectionCount = Enum.GetValues<FrameSection>().Length;
    private static readonly long[] SectionTicks = new long[SectionCount];
    private static readonly long[] SystemTicks = new long[FrameOrder.SlotCount];

    public static bool Enabled { get; set; }

    /// <summary>The timestamp a section starts at, or 0 when the profiler is off.</summary>
    public static long Begin() => Enabled ? Stopwatch.GetTimestamp() : 0;

    public static void End(FrameSection section, long start)
    {
        if (Enabled) SectionTicks[(int)section] += Stopwatch.GetTimestamp() - start;
    }

    internal static void EndSystem(int slot, long start)
    {
        if (Enabled) SystemTicks[slot] += Stopwatch.GetTimestamp() - start;
    }

    public static TimeSpan TimeIn(FrameSection section) => Stopwatch.GetElapsedTime(0, SectionTicks[(int)section]);

    /// <summary>Time in the systems of one slot of the frame order, named by <see cref="SystemNames"/>.</summary>
    public static TimeSpan TimeInSystem(int slot) => Stopwatch.GetElapsedTime(0, SystemTicks[slot]);

    /// <summary>The slots' names, in slot order: the system type, or the slot interface for a backend's system.</summary>
    public static IReadOnlyList<string> SystemNames()
    {
        var names = new string[FrameOrder.SlotCount];
        for (int i = 0; i < names.Length; i++) names[i] = FrameOrder.SlotType(i).Name;
        return names;
    }

    public static void Reset()
    {
        Array.Clear(SectionTicks);
        Array.Clear(SystemTicks);
    }
}
