using System.Diagnostics;
using System.Numerics;
using Keel.Audio;
using Keel.Diagnostics;
using Keel.Input;
using Keel.Platform;
using Keel.Scenes;
using Keel.Timing;

namespace Keel.Bench;

/// <summary>
/// The real game scene, headless on the virtual clock with the null audio output, for every authored
/// level: six boats race with the player's engine held on by a scripted finger (the same touch path a
/// mouse takes), so boats collide, are destroyed and respawn. Measured apart: the level load (from the
/// scene load to a playable level), the start (the first seconds after the press, where first contacts
/// and effects warm up), and the steady race up to the player's finish, whose game seconds per wall
/// second and managed bytes per frame are the figures that matter. Run it pinned to one core:
/// <c>taskset -c 0 dotnet bench/Keel.Bench/bin/Release/net10.0/Keel.Bench.dll race</c>.
/// </summary>
public sealed class RaceBenchmark : IBenchmark
{
    private const double IdleSeconds = 3.0;
    private const double StartSeconds = 5.0;
    private const double MaxRaceSeconds = 120.0;
    private const int MaxLoadFrames = 1200;

    public string Name => "race";
    public string Description => "the game scene racing six boats on every level: load, start, steady game s per wall s and bytes per frame";

    public void Run()
    {
        var data = Path.Combine(Path.GetTempPath(), $"wakeline-race-bench-{Environment.ProcessId}");
        Directory.CreateDirectory(data);
        Log.ConsoleEnabled = false;
        int errorsBefore = Log.ErrorCount;
        try
        {
            int levels = CountLevels();
            // The first pass lets the JIT finish its tiers (on one core it competes with the frames it
            // compiles for), so the measured pass times the game's code, not the compiler.
            for (int level = 1; level <= levels; level++) RunLevel(level, data, print: false);
            Console.WriteLine($"race      {levels} levels, seed 1, 60 frames per game second; after a warm-up pass over every level; steady = from {StartSeconds:F0} s after the press to the player's finish (at most {MaxRaceSeconds:F0} s)");
            Console.WriteLine("  level  load ms   idle: game s/wall s   start: game s/wall s  bytes/frame   steady: game s  game s/wall s  bytes/frame  frames>0  max bytes   finished  errors");
            for (int level = 1; level <= levels; level++) RunLevel(level, data, print: true);
        }
        finally
        {
            Log.ConsoleEnabled = true;
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
        if (Log.ErrorCount > errorsBefore) Console.WriteLine($"  {Log.ErrorCount - errorsBefore} errors were logged: the figures are of a faulty run");
    }

    private static int CountLevels()
    {
        var folder = Path.Combine(DataPaths.ContentFolder, "levels");
        return Directory.Exists(folder) ? Directory.GetFiles(folder, "level_*.json").Length : 0;
    }

    private static void RunLevel(int level, string data, bool print)
    {
        int errors = Log.ErrorCount;
        var input = StartEngine(level, data);

        long loadStart = Stopwatch.GetTimestamp();
        SceneSystem.LoadNow(SceneSystem.IndexOf(GameScenes.LoadingSceneName));
        if (!RunUntilPlayable())
        {
            if (!print) return;
            Console.WriteLine($"  {level,5}  the level never became playable ({Log.ErrorCount - errors} errors)");
            return;
        }
        double loadMs = Stopwatch.GetElapsedTime(loadStart).TotalMilliseconds;

        var idle = Measure(IdleSeconds, stopAtFinish: false);
        // Held down in the lower half of the screen, away from any button: the engine stays on.
        input.Press(0, new Vector2(Screen.Width / 2f, Screen.Height * 0.7f));
        var start = Measure(StartSeconds, stopAtFinish: false);
        FrameProfiler.Reset();
        FrameProfiler.Enabled = true;
        var steady = Measure(MaxRaceSeconds, stopAtFinish: true);
        FrameProfiler.Enabled = false;
        bool finished = PlayerFinished();
        if (!print) return;
        Console.WriteLine($"  {level,5}  {loadMs,7:F0}   {idle.Speed,19:F0}   {start.Speed,20:F0}  {start.BytesPerFrame,11:F1}   {steady.GameSeconds,14:F1}  {steady.Speed,13:F0}  {steady.BytesPerFrame,11:F1}  {steady.AllocatingFrames,8}  {steady.MaxFrameBytes,9}   {(finished ? "yes" : "no"),8}  {Log.ErrorCount - errors,6}");
        PrintWhereTimeGoes(steady);
    }

    /// <summary>The steady race's frame by section and engine system, in microseconds per frame (profiled, so a little slower), and the bytes each allocated in all.</summary>
    private static void PrintWhereTimeGoes(Span steady)
    {
        if (steady.Frames == 0) return;
        var parts = new List<(string Name, double Micros)>();
        foreach (var section in Enum.GetValues<FrameSection>())
            parts.Add((section.ToString(), FrameProfiler.TimeIn(section).TotalMicroseconds / steady.Frames));
        var names = FrameProfiler.SystemNames();
        for (int slot = 0; slot < names.Count; slot++)
            parts.Add((names[slot], FrameProfiler.TimeInSystem(slot).TotalMicroseconds / steady.Frames));
        parts.Sort((a, b) => b.Micros.CompareTo(a.Micros));
        double frame = steady.WallSeconds * 1e6 / steady.Frames;
        var line = new System.Text.StringBuilder($"         us/frame {frame:F0}:");
        foreach (var (name, micros) in parts)
            if (micros >= 1.0) line.Append($" {name} {micros:F0}");
        Console.WriteLine(line);

        var bytes = new System.Text.StringBuilder("         bytes:");
        foreach (var section in Enum.GetValues<FrameSection>())
            if (FrameProfiler.BytesIn(section) > 0) bytes.Append($" {section} {FrameProfiler.BytesIn(section)}");
        for (int slot = 0; slot < names.Count; slot++)
            if (FrameProfiler.BytesInSystem(slot) > 0) bytes.Append($" {names[slot]} {FrameProfiler.BytesInSystem(slot)}");
        Console.WriteLine(bytes);
    }

    private static ScriptedInput StartEngine(int level, string data) => HeadlessRace.Start(level, data);

    private static bool RunUntilPlayable()
    {
        for (int i = 0; i < MaxLoadFrames; i++)
        {
            Engine.RunFrame();
            if (GameObject.Find<GameManager>() is { GameReady: true } && Controls.Enabled && The.Player?.Boat != null) return true;
        }
        return false;
    }

    private static bool PlayerFinished() => The.Player is { LevelFinished: true };

    private static Span Measure(double gameSeconds, bool stopAtFinish)
    {
        var span = new Span();
        double startGame = Time.GameTime;
        long startTicks = Stopwatch.GetTimestamp();
        while (Time.GameTime - startGame < gameSeconds && !(stopAtFinish && PlayerFinished()))
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Engine.RunFrame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            span.Frames++;
            span.Bytes += bytes;
            if (bytes > 0) span.AllocatingFrames++;
            span.MaxFrameBytes = Math.Max(span.MaxFrameBytes, bytes);
        }
        span.WallSeconds = Stopwatch.GetElapsedTime(startTicks).TotalSeconds;
        span.GameSeconds = Time.GameTime - startGame;
        return span;
    }

    private sealed class Span
    {
        public int Frames;
        public long Bytes;
        public int AllocatingFrames;
        public long MaxFrameBytes;
        public double WallSeconds;
        public double GameSeconds;

        public double Speed => WallSeconds > 0 ? GameSeconds / WallSeconds : 0;
        public double BytesPerFrame => Frames > 0 ? (double)Bytes / Frames : 0;
    }
}
