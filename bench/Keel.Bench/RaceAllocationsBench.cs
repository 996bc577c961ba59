/*
 * Plays the levels in two passes through RunLevel: the first gets nulls and drops its figures, the
 * second fills the table, the frame lists and Where. RunLevel measures around each Engine.RunFrame
 * call and keeps the finish frame out of the race figures. Where must be called in step with it:
 * BeginLevel, BeforeFrame ahead of each frame, LeaveOutLastFrame straight after a finish frame,
 * then EndLevel before the next level resets the profiler. The profiler's switches and the console
 * log are global state, which Run sets back even when a level throws.
 */
using System.Diagnostics;
using Keel.Diagnostics;
using Keel.Platform;
using Keel.Timing;

namespace Keel.Bench;

/// <summary>
/// What a headless race allocates after its level is playable, and which frames stand out: every level, six
/// boats, the game's pilot playing to the finish, after a first pass that lets the JIT settle. Per level: the
/// bytes and the allocating frames of the first 5 s after the press and of the rest of the race, the finish
/// frame apart (it writes the saves and shows the results panel), and the race frames over twice the level's
/// median. Over all levels: where the bytes were allocated, by frame section, engine system and component
/// type (the same frame may name a section, the system inside it and a component inside that).
/// </summary>
public sealed class RaceAllocationsBench : IBenchmark
{
    /// <summary>
    /// Game seconds, as is the limit below; wall time plays no part in where a race is split or cut
    /// off.
    /// </summary>
    private const double StartSeconds = 5.0;
    private const double MaxRaceSeconds = 120.0;

    public string Name => "race-allocations";
    public string Description => "bytes a headless race allocates after its load (first 5 s, the rest, the finish frame), by section, system and component type; frames over 2x the median";

    /// <summary>
    /// A quick run ends at 3 s, before StartSeconds, so its "rest of the race" rows stay at zero.
    /// </summary>
    private static double RaceSeconds => BenchmarkRunner.Quick ? 3.0 : MaxRaceSeconds;
    private static int Levels => BenchmarkRunner.Quick ? 1 : int.MaxValue;

    public void Run()
    {
        var data = HeadlessRace.CreateDataRoot("race-allocations");
        Log.ConsoleEnabled = false;
        // The count is global and may not start at zero, so only the difference is reported. It
        // covers both passes.
        int errorsBefore = Log.ErrorCount;
        var table = new BenchTable("race-allocations (headless, virtual clock, 6 boats, the pilot playing, from the level's playable frame to the finish)");
        var where = new Where();
        // Holds microseconds per race frame, as the "us" row below expects.
        var frameMs = new List<double>();
        var frameBytes = new List<double>();
        try
        {
            int levels = Math.Min(Levels, HeadlessRace.CountLevels());
            // The warm-up runs the same path with the profiler on, so the code compiled here is
            // the code measured next.
            for (int level = 1; level <= levels; level++) RunLevel(level, data, null, null, null, null);
            for (int level = 1; level <= levels; level++) RunLevel(level, data, table, where, frameMs, frameBytes);
        }
        finally
        {
            // RunLevel switches these off itself; this is for an exception that leaves it halfway.
            FrameProfiler.Enabled = false;
            FrameProfiler.ComponentsEnabled = false;
            FrameProfiler.ComponentBytesEnabled = false;
            Log.ConsoleEnabled = true;
            HeadlessRace.DeleteDataRoot(data);
        }
        table.Add("race frame (all levels, finish frames apart)", "us", frameMs);
        table.Add("race frame bytes (all levels, finish frames apart)", "bytes", frameBytes);
        where.AddTo(table);
        table.AddValue("errors logged", "count", Log.ErrorCount - errorsBefore);
        table.Print();
    }

    private static void RunLevel(int level, string data, BenchTable? table, Where? where, List<double>? allMs, List<double>? allBytes)
    {
        var input = HeadlessRace.Start(level, data, pilot: true);
        // Leaves before the profiler is on and before BeginLevel, so a failed level adds one row
        // and nothing to the sums.
        if (HeadlessRace.Load(out _) == null)
        {
            table?.AddValue($"level {level} never became playable", "-", 0);
            return;
        }
        HeadlessRace.HoldEngineOn(input);
        // The totals must start from zero at the playable frame: this keeps the load out, and
        // EndLevel adds them whole, so a level without a reset would count the previous one again.
        FrameProfiler.Reset();
        FrameProfiler.Enabled = true;
        FrameProfiler.ComponentsEnabled = true;
        FrameProfiler.ComponentBytesEnabled = true;
        where?.BeginLevel();

        // At 60 frames per game second the longest race is 7,200 frames, so neither list has to
        // grow during it.
        var ms = new List<double>(8192);
        var bytes = new List<double>(8192);
        long startBytes = 0, startFrames = 0, laterBytes = 0, laterFrames = 0;
        // -1 means that no finish frame was seen; zero bytes is a valid result and still gets its
        // row.
        double finishBytes = -1, finishUs = -1;
        double start = Time.GameTime;
        while (Time.GameTime - start < RaceSeconds && !HeadlessRace.PlayerFinished())
        {
            // Decided before the frame runs, so the frame that crosses the 5 s mark belongs to the
            // first part.
            bool first = Time.GameTime - start < StartSeconds;
            where?.BeforeFrame();
            // Where takes its snapshot before this reading, and the byte counter is read outside
            // the timed stretch, so the bookkeeping is charged neither as bytes nor as time.
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            Engine.RunFrame();
            double us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            long b = GC.GetAllocatedBytesForCurrentThread() - b0;
            if (HeadlessRace.PlayerFinished())
            {
                // The frame the player finishes in: saves written, results shown; reported on its own.
                finishBytes = b;
                finishUs = us;
                where?.LeaveOutLastFrame();
                break;
            }
            ms.Add(us);
            bytes.Add(b);
            if (first) { startBytes += b; if (b > 0) startFrames++; }
            else { laterBytes += b; if (b > 0) laterFrames++; }
        }
        FrameProfiler.Enabled = false;
        FrameProfiler.ComponentsEnabled = false;
        FrameProfiler.ComponentBytesEnabled = false;
        // The warm-up pass ends here, after running and measuring like the other.
        if (table == null || where == null || allMs == null || allBytes == null) return;

        where.EndLevel();
        allMs.AddRange(ms);
        allBytes.AddRange(bytes);
        table.AddValue($"level {level} first {StartSeconds:F0} s: bytes", "bytes", startBytes);
        table.AddValue($"level {level} first {StartSeconds:F0} s: frames allocating", "frames", startFrames);
        table.AddValue($"level {level} rest of the race: bytes", "bytes", laterBytes);
        table.AddValue($"level {level} rest of the race: frames allocating", "frames", laterFrames);
        if (finishBytes >= 0)
        {
            table.AddValue($"level {level} finish frame: bytes", "bytes", finishBytes);
            table.AddValue($"level {level} finish frame: time", "us", finishUs);
        }
        table.AddValue($"level {level} race frames over 2x the median", "frames", CountOverTwiceMedian(ms));
    }

    private static int CountOverTwiceMedian(List<double> ms)
    {
        // An empty list has no median; this happens if the first frame is already the finish
        // frame.
        if (ms.Count == 0) return 0;
        var sorted = ms.ToArray();
        Array.Sort(sorted);
        // The limit itself doesn't count: with a median of 400 us, a frame of 800 is left out and
        // one of 801 is counted.
        double limit = 2 * BenchTable.Percentile(sorted, 0.5);
        int over = 0;
        foreach (var v in ms) if (v > limit) over++;
        return over;
    }

    /// <summary>Bytes by frame section, engine system and component type, summed over the levels' race frames.</summary>
    private sealed class Where
    {
        /// <summary>
        /// The section arrays are indexed by position in this list, not by the enum's value.
        /// </summary>
        private static readonly FrameSection[] Sections = Enum.GetValues<FrameSection>();
        /// <summary>
        /// A name's position is also the slot given to BytesInSystem, so the system arrays share
        /// this order and length.
        /// </summary>
        private readonly IReadOnlyList<string> _systems = FrameProfiler.SystemNames();
        private readonly long[] _sections = new long[Sections.Length];
        private readonly long[] _systemBytes;
        private readonly long[] _beforeSections = new long[Sections.Length];
        private readonly long[] _beforeSystems;
        private readonly Dictionary<Type, long> _components = new();
        private readonly Dictionary<Type, long> _beforeComponents = new();
        private readonly Dictionary<Type, long> _afterComponents = new();
        private readonly Dictionary<Type, long> _leftOut = new();

        public Where()
        {
            _systemBytes = new long[_systems.Count];
            _beforeSystems = new long[_systems.Count];
        }

        /// <summary>
        /// Without this, a level that ends without a finish frame would have the previous level's
        /// finish bytes taken off again.
        /// </summary>
        public void BeginLevel() => _leftOut.Clear();

        public void BeforeFrame()
        {
            // The profiler's figures are running totals since its reset, so one frame's share can
            // only be had as a difference from this snapshot.
            for (int i = 0; i < Sections.Length; i++) _beforeSections[i] = FrameProfiler.BytesIn(Sections[i]);
            for (int i = 0; i < _systems.Count; i++) _beforeSystems[i] = FrameProfiler.BytesInSystem(i);
            FrameProfiler.CopyComponentBytes(_beforeComponents);
        }

        /// <summary>The frame just run is not a race frame: its bytes come off the level's sums.</summary>
        public void LeaveOutLastFrame()
        {
            // Taken off before the level's total is added, so a sum can be negative for a while:
            // with 900 bytes before the finish frame and 1,000 after, it drops by 100 here and
            // EndLevel adds 1,000, leaving 900.
            for (int i = 0; i < Sections.Length; i++) _sections[i] -= FrameProfiler.BytesIn(Sections[i]) - _beforeSections[i];
            for (int i = 0; i < _systems.Count; i++) _systemBytes[i] -= FrameProfiler.BytesInSystem(i) - _beforeSystems[i];
            FrameProfiler.CopyComponentBytes(_afterComponents);
            // Component bytes are set aside here and subtracted in EndLevel. A type first seen in
            // the finish frame has no earlier value, so its whole amount is left out.
            foreach (var (type, after) in _afterComponents)
                _leftOut[type] = after - _beforeComponents.GetValueOrDefault(type);
        }

        public void EndLevel()
        {
            // These totals still contain the finish frame, which LeaveOutLastFrame has already
            // taken off.
            for (int i = 0; i < Sections.Length; i++) _sections[i] += FrameProfiler.BytesIn(Sections[i]);
            for (int i = 0; i < _systems.Count; i++) _systemBytes[i] += FrameProfiler.BytesInSystem(i);
            FrameProfiler.CopyComponentBytes(_afterComponents);
            foreach (var (type, bytes) in _afterComponents)
                _components[type] = _components.GetValueOrDefault(type) + bytes - _leftOut.GetValueOrDefault(type);
        }

        public void AddTo(BenchTable table)
        {
            for (int i = 0; i < Sections.Length; i++)
                if (_sections[i] != 0) table.AddValue($"where: section {Sections[i]}", "bytes", _sections[i]);
            for (int i = 0; i < _systems.Count; i++)
                if (_systemBytes[i] != 0) table.AddValue($"where: system {_systems[i]}", "bytes", _systemBytes[i]);
            // Components are listed largest first, while sections and systems keep their own
            // order; zero sums get no row.
            foreach (var (type, bytes) in _components.OrderByDescending(p => p.Value))
                if (bytes != 0) table.AddValue($"where: component {type.Name}", "bytes", bytes);
        }
    }
}
