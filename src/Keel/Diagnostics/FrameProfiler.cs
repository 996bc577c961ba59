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

    // Per component type, only while ComponentsEnabled: which game code a component loop's time is spent in.
    private static readonly Dictionary<Type, long> ComponentTicks = new();
    private static readonly Dictionary<Type, long> ComponentBytes = new();

    public static bool Enabled { get; set; }

    /// <summary>
    /// Also time every physics-step, frame and late-frame call by its component's type (with
    /// <see cref="Enabled"/>); off, a call costs one branch. Costs a clock read per call when on.
    /// </summary>
    public static bool ComponentsEnabled { get; set; }

    /// <summary>
    /// Also count the managed bytes each of those calls allocates, by type (with <see cref="ComponentsEnabled"/>);
    /// costs an allocation-counter read per call more. Kept apart so the timing alone stays as cheap as it was.
    /// </summary>
    public static bool ComponentBytesEnabled { get; set; }

    internal static bool TimingComponents => Enabled && ComponentsEnabled;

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

    internal static long BeginComponent() => Stopwatch.GetTimestamp();

    /// <summary>The allocation count a component call starts from, when its bytes are counted.</summary>
    internal static long BeginComponentBytes() => ComponentBytesEnabled ? GC.GetAllocatedBytesForCurrentThread() : 0;

    internal static void EndComponent(Type type, long startTicks, long startBytes)
    {
        long ticks = Stopwatch.GetTimestamp() - startTicks;
        ComponentTicks[type] = ComponentTicks.GetValueOrDefault(type) + ticks;
        if (!ComponentBytesEnabled) return;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - startBytes;
        if (bytes != 0) ComponentBytes[type] = ComponentBytes.GetValueOrDefault(type) + bytes;
    }

    /// <summary>Copies the bytes counted so far per component type (only types that allocated) into <paramref name="into"/> (cleared first).</summary>
    public static void CopyComponentBytes(Dictionary<Type, long> into)
    {
        into.Clear();
        foreach (var (type, bytes) in ComponentBytes) into[type] = bytes;
    }

    /// <summary>Copies the time summed so far per component type into <paramref name="into"/> (cleared first); allocates nothing once the types are known.</summary>
    public static void CopyComponentTimes(Dictionary<Type, TimeSpan> into)
    {
        into.Clear();
        foreach (var (type, ticks) in ComponentTicks) into[type] = Stopwatch.GetElapsedTime(0, ticks);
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
        ComponentTicks.Clear();
        ComponentBytes.Clear();
    }
}
