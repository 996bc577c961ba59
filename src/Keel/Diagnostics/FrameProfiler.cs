using System.Diagnostics;

namespace Keel.Diagnostics;

/// <summary>
/// Wall time spent, and managed bytes allocated, in each part of the frame and in each engine system,
/// summed until <see cref="Reset"/>. Off by default: then a section costs one branch and nothing is read.
/// Benchmarks turn it on to say where a frame's time and allocations go.
/// </summary>
public static class FrameProfiler
{
    private static readonly int SectionCount = Enum.GetValues<FrameSection>().Length;
    private static readonly long[] SectionTicks = new long[SectionCount];
    private static readonly long[] SystemTicks = new long[FrameOrder.SlotCount];
    private static readonly long[] SectionBytes = new long[SectionCount];
    private static readonly long[] SystemBytes = new long[FrameOrder.SlotCount];

    public static bool Enabled { get; set; }

    /// <summary>Where a section starts (clock and allocation count), or nothing when the profiler is off.</summary>
    public static ProfilerMark Begin() => Enabled ? new ProfilerMark(Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread()) : default;

    public static void End(FrameSection section, ProfilerMark start)
    {
        if (!Enabled) return;
        SectionTicks[(int)section] += Stopwatch.GetTimestamp() - start.Ticks;
        SectionBytes[(int)section] += GC.GetAllocatedBytesForCurrentThread() - start.Bytes;
    }

    internal static void EndSystem(int slot, ProfilerMark start)
    {
        if (!Enabled) return;
        SystemTicks[slot] += Stopwatch.GetTimestamp() - start.Ticks;
        SystemBytes[slot] += GC.GetAllocatedBytesForCurrentThread() - start.Bytes;
    }

    public static long BytesIn(FrameSection section) => SectionBytes[(int)section];

    public static long BytesInSystem(int slot) => SystemBytes[slot];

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
        Array.Clear(SectionBytes);
        Array.Clear(SystemBytes);
    }
}
