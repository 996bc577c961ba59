using System.Diagnostics;
using Keel.Diagnostics;
using Keel.Platform;
using Keel.Timing;

namespace Keel.Bench;

/// <summary>
/// Where a headless race frame's time goes, frame by frame: every part of the frame the engine times
/// (<see cref="FrameSection"/>), every engine system, and the game's main groups (physics step,
/// boats and drivers, effects and particles, UI, audio, cameras, input, other game code, the engine's
/// rest), in microseconds per frame over the steady race of every level, six boats racing, the game's
/// pilot playing (so the race is a real one, to the finish; its looking ahead is the input section). Also the steady
/// rate in game seconds per wall second, apart from the load and the first seconds after the press.
/// Profiling every component call costs a clock read each, so the frame here is a little slower than
/// the race benchmark's. Run pinned: <c>taskset -c 0 dotnet bench/Keel.Bench/bin/Release/net10.0/Keel.Bench.dll frame-phases</c>.
/// </summary>
public sealed class FramePhasesBench : IBenchmark
{
    private const double StartSeconds = 5.0;
    private const double MaxRaceSeconds = 120.0;

    public string Name => "frame-phases";
    public string Description => "a headless race frame by phase, engine system and game group (µs per frame), steady rate apart from load and start";

    private static double SteadySeconds => BenchmarkRunner.Quick ? 1.0 : MaxRaceSeconds;
    private static int Levels => BenchmarkRunner.Quick ? 1 : int.MaxValue;

    public void Run()
    {
        var data = HeadlessRace.CreateDataRoot("frame-phases");
        Log.ConsoleEnabled = false;
        int errorsBefore = Log.ErrorCount;
        var samples = new FrameSamples();
        var table = new BenchTable("frame-phases (headless, virtual clock, 6 boats, the pilot playing, steady race of each level)");
        try
        {
            int levels = Math.Min(Levels, HeadlessRace.CountLevels());
            // A first pass lets the JIT finish its tiers, so the measured pass times the game, not the compiler.
            for (int level = 1; level <= levels; level++) RunLevel(level, data, null, table);
            for (int level = 1; level <= levels; level++) RunLevel(level, data, samples, table);
            samples.AddTo(table);
        }
        finally
        {
            FrameProfiler.Enabled = false;
            FrameProfiler.ComponentsEnabled = false;
            Log.ConsoleEnabled = true;
            HeadlessRace.DeleteDataRoot(data);
        }
        table.AddValue("errors logged", "count", Log.ErrorCount - errorsBefore);
        table.Print();
    }

    private void RunLevel(int level, string data, FrameSamples? samples, BenchTable table)
    {
        var input = HeadlessRace.Start(level, data, pilot: true);
        var load = HeadlessRace.Load(out _);
        if (load == null)
        {
            if (samples != null) table.AddValue($"level {level} never became playable", "-", 0);
            return;
        }
        HeadlessRace.HoldEngineOn(input);
        long startTicks = Stopwatch.GetTimestamp();
        double startGame = Time.GameTime;
        HeadlessRace.RunFor(StartSeconds);
        double startRate = (Time.GameTime - startGame) / Stopwatch.GetElapsedTime(startTicks).TotalSeconds;
        if (samples == null) return;

        FrameProfiler.Reset();
        FrameProfiler.Enabled = true;
        FrameProfiler.ComponentsEnabled = true;
        double steadyStart = Time.GameTime;
        long steadyTicks = Stopwatch.GetTimestamp();
        while (Time.GameTime - steadyStart < SteadySeconds && !HeadlessRace.PlayerFinished()) samples.RunFrame();
        double steadyWall = Stopwatch.GetElapsedTime(steadyTicks).TotalSeconds;
        FrameProfiler.Enabled = false;
        FrameProfiler.ComponentsEnabled = false;

        table.AddValue($"level {level} load", "ms", load.Value.TotalMilliseconds);
        table.AddValue($"level {level} start (first {StartSeconds:F0} s) rate", "game s/s", startRate);
        table.AddValue($"level {level} steady rate (profiled)", "game s/s", steadyWall > 0 ? (Time.GameTime - steadyStart) / steadyWall : 0);
        table.AddValue($"level {level} finished (1 = yes)", "-", HeadlessRace.PlayerFinished() ? 1 : 0);
    }

    /// <summary>Each frame's share of every timed part, read from the profiler's running sums before and after the frame.</summary>
    private sealed class FrameSamples
    {
        private static readonly FrameSection[] Sections = Enum.GetValues<FrameSection>();
        private readonly IReadOnlyList<string> _systems = FrameProfiler.SystemNames();
        private readonly double[] _before;
        private readonly double[] _after;
        private readonly Dictionary<Type, TimeSpan> _componentsBefore = new();
        private readonly Dictionary<Type, TimeSpan> _componentsAfter = new();
        private readonly Dictionary<Type, ComponentGroup> _groupOf = new();
        private readonly List<double> _frame = new();
        private readonly List<double>[] _parts;
        private readonly List<double>[] _groups;

        public FrameSamples()
        {
            _before = new double[Sections.Length + _systems.Count];
            _after = new double[_before.Length];
            _parts = NewLists(_before.Length);
            _groups = NewLists(Enum.GetValues<ComponentGroup>().Length);
        }

        public void RunFrame()
        {
            Read(_before);
            FrameProfiler.CopyComponentTimes(_componentsBefore);
            long start = Stopwatch.GetTimestamp();
            Engine.RunFrame();
            double frame = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            Read(_after);
            FrameProfiler.CopyComponentTimes(_componentsAfter);

            _frame.Add(frame);
            for (int i = 0; i < _before.Length; i++) _parts[i].Add(_after[i] - _before[i]);

            var group = new double[_groups.Length];
            foreach (var (type, after) in _componentsAfter)
            {
                var before = _componentsBefore.GetValueOrDefault(type);
                group[(int)GroupOf(type)] += (after - before).TotalMicroseconds;
            }
            group[(int)ComponentGroup.Physics] += System("PhysicsSystem");
            group[(int)ComponentGroup.Effects] += System("EffectsSystem");
            group[(int)ComponentGroup.UI] += System("UISystem");
            group[(int)ComponentGroup.Audio] += System("AudioSyncSystem") + System("NullAudioOutput");
            group[(int)ComponentGroup.Cameras] += System("CameraSystem");
            group[(int)ComponentGroup.Input] += _after[(int)FrameSection.Input] - _before[(int)FrameSection.Input];
            double known = 0;
            for (int g = 0; g < group.Length; g++) known += group[g];
            group[(int)ComponentGroup.EngineRest] = frame - known;
            for (int g = 0; g < group.Length; g++) _groups[g].Add(group[g]);
        }

        public void AddTo(BenchTable table)
        {
            table.Add("frame", "us", _frame);
            foreach (var g in Enum.GetValues<ComponentGroup>()) table.Add($"group {GroupName(g)}", "us", _groups[(int)g]);
            for (int i = 0; i < Sections.Length; i++) table.Add($"section {Sections[i]}", "us", _parts[i]);
            for (int s = 0; s < _systems.Count; s++) table.Add($"system {_systems[s]}", "us", _parts[Sections.Length + s]);
        }

        private double System(string name)
        {
            for (int s = 0; s < _systems.Count; s++)
                if (_systems[s] == name) return _after[Sections.Length + s] - _before[Sections.Length + s];
            return 0;
        }

        private void Read(double[] into)
        {
            for (int i = 0; i < Sections.Length; i++) into[i] = FrameProfiler.TimeIn(Sections[i]).TotalMicroseconds;
            for (int s = 0; s < _systems.Count; s++) into[Sections.Length + s] = FrameProfiler.TimeInSystem(s).TotalMicroseconds;
        }

        private ComponentGroup GroupOf(Type type)
        {
            if (!_groupOf.TryGetValue(type, out var group)) _groupOf[type] = group = Classify(type);
            return group;
        }

        private static List<double>[] NewLists(int count)
        {
            var lists = new List<double>[count];
            for (int i = 0; i < count; i++) lists[i] = new List<double>();
            return lists;
        }
    }

    private enum ComponentGroup { Physics, Boats, Effects, UI, Audio, Cameras, Input, OtherGame, EngineRest }

    private static string GroupName(ComponentGroup g) => g switch
    {
        ComponentGroup.Physics => "physics step (world)",
        ComponentGroup.Boats => "boats and drivers",
        ComponentGroup.Effects => "effects and particles",
        ComponentGroup.UI => "UI",
        ComponentGroup.Audio => "audio (sync and mixer)",
        ComponentGroup.Cameras => "cameras",
        ComponentGroup.Input => "input (the pilot's looking ahead)",
        ComponentGroup.OtherGame => "other components",
        _ => "engine rest (routines, destroys, loads...)",
    };

    /// <summary>A component's group, by what it is: the boat and driver types, Keel's effects, UI and audio, the cameras.</summary>
    private static ComponentGroup Classify(Type type)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            if (t == typeof(Boat) || t == typeof(Driver) || t == typeof(Buoyancy) || t == typeof(BoatVisual) || t == typeof(BlobShadowCaster))
                return ComponentGroup.Boats;
            if (t == typeof(PoolableVFX)) return ComponentGroup.Effects;
        }
        string ns = type.Namespace ?? "";
        if (ns.StartsWith("Keel.Effects", StringComparison.Ordinal)) return ComponentGroup.Effects;
        if (ns.StartsWith("Keel.UI", StringComparison.Ordinal) || ns == "T1") return ComponentGroup.UI;
        if (ns.StartsWith("Keel.Audio", StringComparison.Ordinal) || ns.StartsWith("OrbiscaAudio", StringComparison.Ordinal)) return ComponentGroup.Audio;
        if (ns.StartsWith("Keel.Cameras", StringComparison.Ordinal)) return ComponentGroup.Cameras;
        return ComponentGroup.OtherGame;
    }
}
