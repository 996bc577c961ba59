using System.Globalization;
using Keel.Diagnostics;
using Keel.Physics;
using Keel.Platform;
using Keel.Scenes;
using Keel.Timing;

namespace Keel.Bench;

/// <summary>
/// A level load by step, from the loading scene to a playable level, headless on the virtual clock: cold
/// (the first load in a fresh process: JIT, content read from disk) and warm (a later load in the same
/// process, as the next level is loaded in the game), for every authored level. The steps are the ones
/// the engine and the game name (<see cref="LoadProfiler"/>: content read, scene build, segment build,
/// track join, physics attach, racers, effects prewarm); "frames and waits" is the rest: the frames run
/// while the authored waits pass, which on the virtual clock cost only their frames' work, so the total
/// is the load beyond its waits. The level whose warm load is longest is shown step by step, with its
/// physics bodies (which should be static or asleep when they do not move) after three idle seconds.
/// </summary>
public sealed class LevelLoadBench : IBenchmark
{
    private const string ChildVariable = "KEEL_BENCH_COLD_LEVEL";
    private const string Rest = "frames and waits";
    private const double IdleSeconds = 3.0;

    public string Name => "level-load";
    public string Description => "a level load by step, cold in a fresh process and warm on the next load, for every level (ms)";

    private static int ColdRounds => BenchmarkRunner.Quick ? 1 : 2;
    private static int WarmRounds => BenchmarkRunner.Quick ? 1 : 5;
    private static int Levels => BenchmarkRunner.Quick ? 1 : int.MaxValue;

    public void Run()
    {
        if (Environment.GetEnvironmentVariable(ChildVariable) is { } childLevel)
        {
            RunChild(int.Parse(childLevel, CultureInfo.InvariantCulture));
            return;
        }
        int levels = Math.Min(Levels, HeadlessRace.CountLevels());
        var cold = new Dictionary<int, List<Dictionary<string, double>>>();
        for (int round = 0; round < ColdRounds; round++)
            for (int level = 1; level <= levels; level++)
                GetList(cold, level).Add(Parse(ChildRun.Run(Name, ChildVariable, level.ToString(CultureInfo.InvariantCulture), TimeSpan.FromMinutes(2))));
        var warm = RunWarm(levels, WarmRounds, out var bodies);

        var table = new BenchTable("level-load (headless, virtual clock; total = loading scene to playable)");
        int longest = 1;
        for (int level = 1; level <= levels; level++)
        {
            table.Add($"level {level} cold total", "ms", Column(GetList(cold, level), "total"));
            table.Add($"level {level} warm total", "ms", Column(GetList(warm, level), "total"));
            if (Median(Column(GetList(warm, level), "total")) > Median(Column(GetList(warm, longest), "total"))) longest = level;
        }
        foreach (var (kind, runs) in new[] { ("cold", GetList(cold, longest)), ("warm", GetList(warm, longest)) })
        {
            var steps = new List<string>();
            foreach (var run in runs)
                foreach (var step in run.Keys)
                    if (step != "total" && step != "errors" && !steps.Contains(step)) steps.Add(step);
            foreach (var step in steps) table.Add($"longest (level {longest}) {kind}: {step}", "ms", Column(runs, step));
        }
        if (bodies.TryGetValue(longest, out var counts))
            foreach (var (name, count) in counts) table.AddValue($"longest (level {longest}) after {IdleSeconds:F0} s: {name}", "count", count);
        double errors = 0;
        foreach (var list in cold.Values) errors += Column(list, "errors").Sum();
        foreach (var list in warm.Values) errors += Column(list, "errors").Sum();
        table.AddValue("errors logged", "count", errors);
        table.Print();
    }

    /// <summary>One cold load, printed as "name=ms" lines for the parent to read.</summary>
    private static void RunChild(int level)
    {
        var data = HeadlessRace.CreateDataRoot("level-load-cold");
        Log.ConsoleEnabled = false;
        try
        {
            HeadlessRace.Start(level, data);
            foreach (var (step, ms) in MeasureLoad())
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"step {step}={ms}"));
        }
        finally
        {
            HeadlessRace.DeleteDataRoot(data);
        }
    }

    private static Dictionary<int, List<Dictionary<string, double>>> RunWarm(int levels, int rounds, out Dictionary<int, List<(string, double)>> bodies)
    {
        var data = HeadlessRace.CreateDataRoot("level-load-warm");
        Log.ConsoleEnabled = false;
        var warm = new Dictionary<int, List<Dictionary<string, double>>>();
        bodies = new Dictionary<int, List<(string, double)>>();
        try
        {
            HeadlessRace.Start(1, data);
            // Every level once first: the process's first loads JIT the code and read the content.
            for (int level = 1; level <= levels; level++) LoadAgain(level);
            for (int round = 0; round < rounds; round++)
                for (int level = 1; level <= levels; level++)
                {
                    GetList(warm, level).Add(LoadAgain(level));
                    if (round == 0) bodies[level] = CountBodiesAfterIdle();
                }
        }
        finally
        {
            Log.ConsoleEnabled = true;
            HeadlessRace.DeleteDataRoot(data);
        }
        return warm;
    }

    /// <summary>The next level loaded in the running game, as the result screen's NEXT does.</summary>
    private static Dictionary<string, double> LoadAgain(int level)
    {
        SaveManager.Instance!.User!.level = level;
        var result = new Dictionary<string, double>();
        foreach (var (step, ms) in MeasureLoad()) result[step] = ms;
        return result;
    }

    private static List<(string Step, double Ms)> MeasureLoad()
    {
        int errors = Log.ErrorCount;
        LoadProfiler.Reset();
        LoadProfiler.Enabled = true;
        var total = HeadlessRace.Load(out int frames);
        LoadProfiler.Enabled = false;
        var result = new List<(string, double)>();
        double steps = 0;
        foreach (var (step, time, _) in LoadProfiler.Steps())
        {
            result.Add((step, time.TotalMilliseconds));
            steps += time.TotalMilliseconds;
        }
        double totalMs = total?.TotalMilliseconds ?? double.NaN;
        result.Add((Rest, totalMs - steps));
        result.Add(("total", totalMs));
        result.Add(("errors", Log.ErrorCount - errors + (total == null ? 1 : 0)));
        return result;
    }

    private static List<(string, double)> CountBodiesAfterIdle()
    {
        HeadlessRace.RunFor(IdleSeconds);
        var rigidbodies = new List<Rigidbody>();
        SceneSystem.FindAll(false, rigidbodies);
        int kinematicAsleep = 0, kinematicAwake = 0, asleep = 0, awake = 0;
        foreach (var rb in rigidbodies)
        {
            if (!rb.IsActiveAndEnabled) continue;
            if (rb.IsKinematic) { if (rb.IsSleeping) kinematicAsleep++; else kinematicAwake++; }
            else if (rb.IsSleeping) asleep++;
            else awake++;
        }
        var world = PhysicsWorld.Get(SceneSystem.ActiveScene);
        return [("static colliders", world?.StaticColliderCount ?? 0), ("kinematic bodies asleep", kinematicAsleep), ("kinematic bodies awake", kinematicAwake),
            ("dynamic bodies asleep", asleep), ("dynamic bodies awake", awake)];
    }

    private static Dictionary<string, double> Parse(List<string> lines)
    {
        var result = new Dictionary<string, double>();
        foreach (var line in lines)
        {
            if (line.StartsWith("== ", StringComparison.Ordinal)) continue;
            if (!line.StartsWith("step ", StringComparison.Ordinal)) { Console.WriteLine($"  cold child: {line}"); continue; }
            int eq = line.LastIndexOf('=');
            result[line[5..eq]] = double.Parse(line[(eq + 1)..], CultureInfo.InvariantCulture);
        }
        if (!result.ContainsKey("errors")) result["errors"] = 1;
        return result;
    }

    private static List<double> Column(List<Dictionary<string, double>> runs, string step)
    {
        var values = new List<double>();
        foreach (var run in runs) values.Add(run.GetValueOrDefault(step));
        return values;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return BenchTable.Percentile(sorted, 0.5);
    }

    private static List<Dictionary<string, double>> GetList(Dictionary<int, List<Dictionary<string, double>>> runs, int level)
    {
        if (!runs.TryGetValue(level, out var list)) runs[level] = list = new List<Dictionary<string, double>>();
        return list;
    }
}
