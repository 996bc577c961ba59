/*
 * Measures real window frames by running itself twice over: as a parent that collects and
 * tabulates, and as a child process that owns the window. Run picks the role from an environment
 * variable. The parent finds the longest track, starts one child per size and parses the text
 * lines it prints, so the words written by RunChild and ChildState must match those read in Run.
 * In the child, RunChild sets up the host and the race, and the host's loop calls ChildState after
 * each drawn frame to switch blocks and print samples.
 */
using System.Globalization;
using Keel.Platform;
using Keel.Raylib;
using Keel.Raylib.UI;
using Keel.Rendering;
using Keel.Timing;

namespace Keel.Bench;

/// <summary>
/// The window's frame against its floor, in one run per size (540x960 and 1080x1920), each in a fresh
/// process with the game's real window and renderer: the longest track races with six boats, the game's
/// pilot playing, on the wall clock. Blocks of race frames alternate with blocks of floor frames: the same
/// window, scene and HUD with the main camera drawing no layer (only the sky is cleared in) and the game
/// clock stopped, so a floor frame is the window's own cost (input, UI, sky, HUD, present) and a race
/// frame adds the simulation and the world. The first frames after each switch are left out. Times are
/// the host's frame time (engine frame, drawing and swap, not the pacing wait). Needs a display big
/// enough for the window: <c>xvfb-run -s "-screen 0 1200x2000x24" dotnet ...Keel.Bench.dll window-frame</c>.
/// </summary>
public sealed class WindowFrameBench : IBenchmark
{
    private const string ChildVariable = "KEEL_BENCH_WINDOW";
    private const string ShotsVariable = "KEEL_BENCH_WINDOW_SHOTS";
    private const double WarmSeconds = 3.0;
    private const int BlockFrames = 30;
    private const int SettleFrames = 3;
    private const double FrameBudgetMs = 1000.0 / 60.0;

    public string Name => "window-frame";
    public string Description => "the real window's race frame against its floor (sky and HUD only) at 540x960 and 1080x1920, interleaved (ms)";

    /// <summary>
    /// Counts pairs of one race and one floor block, so 20 means 40 blocks. With 3 of 30 frames
    /// dropped a block gives 27 samples, or 540 of each kind in a complete run.
    /// </summary>
    private static int Blocks => BenchmarkRunner.Quick ? 2 : 20;
    private static IReadOnlyList<(int Width, int Height)> Sizes => BenchmarkRunner.Quick ? [(540, 960)] : [(540, 960), (1080, 1920)];
    private static int Levels => BenchmarkRunner.Quick ? 1 : int.MaxValue;

    public void Run()
    {
        // This check has to come first: the child runs this same method, and without it would go
        // on to start children of its own.
        if (Environment.GetEnvironmentVariable(ChildVariable) is { } child)
        {
            RunChild(child);
            return;
        }
        if (DisplayCheck.FindProblem() is { } problem)
        {
            Console.WriteLine($"window-frame needs a display ({problem}): run it under xvfb-run -s \"-screen 0 1200x2000x24\".");
            return;
        }
        int level = FindLongestTrack();
        string device = "an unnamed GL device";
        var rows = new List<(string, string, List<double>?, double)>();
        foreach (var (width, height) in Sizes)
        {
            var race = new List<double>();
            var floor = new List<double>();
            var calls = new List<double>();
            double errors = 0;
            // The spec reads like 540x960:7:20, which is size, level and block pairs; RunChild
            // splits it in that order.
            var lines = ChildRun.Run(Name, ChildVariable, string.Create(CultureInfo.InvariantCulture, $"{width}x{height}:{level}:{Blocks}"), TimeSpan.FromMinutes(5));
            foreach (var line in lines)
            {
                var parts = line.Split(' ');
                // Handled before the two-word test because a device name may contain spaces; 7 is
                // the length of the word and its space.
                if (parts[0] == "device") { device = line[7..]; continue; }
                // A line that is not a word and a number is echoed under its size, so the child's
                // other messages stay visible, except those starting with "== ". Both sides use
                // the invariant culture, so a locale with decimal commas cannot upset the parsing.
                if (parts.Length != 2 || !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double v))
                {
                    if (!line.StartsWith("== ", StringComparison.Ordinal)) Console.WriteLine($"  {width}x{height} child: {line}");
                    continue;
                }
                if (parts[0] == "race") race.Add(v);
                else if (parts[0] == "floor") floor.Add(v);
                else if (parts[0] == "calls") calls.Add(v);
                else if (parts[0] == "errors") errors = v;
            }
            string size = $"{width}x{height}";
            double[] r = Sorted(race), f = Sorted(floor);
            rows.Add(($"{size} race frame", "ms", race, 0));
            rows.Add(($"{size} floor frame", "ms", floor, 0));
            rows.Add(($"{size} race median / floor median", "x", null, BenchTable.Percentile(r, 0.5) / BenchTable.Percentile(f, 0.5)));
            rows.Add(($"{size} race p95 / floor p95", "x", null, BenchTable.Percentile(r, 0.95) / BenchTable.Percentile(f, 0.95)));
            rows.Add(($"{size} race frames over {FrameBudgetMs:F1} ms", "count", null, race.Count(ms => ms > FrameBudgetMs)));
            rows.Add(($"{size} race mesh draw calls", "count", calls, 0));
            rows.Add(($"{size} errors logged", "count", null, errors));
        }
        var table = new BenchTable($"window-frame (level {level}, 6 boats, the pilot playing, wall clock, {device}; blocks of {BlockFrames} frames alternating)");
        foreach (var (name, unit, samples, value) in rows)
        {
            if (samples != null) table.Add(name, unit, samples);
            else table.AddValue(name, unit, value);
        }
        table.Print();
    }

    private static double[] Sorted(List<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted;
    }

    /// <summary>
    /// Loads the levels in turn and keeps the longest. A level that does not load is skipped, the
    /// lower number wins a tie, and 1 is returned if none loads. A quick run tries level 1 only.
    /// </summary>
    private static int FindLongestTrack()
    {
        var data = HeadlessRace.CreateDataRoot("window-frame-tracks");
        Log.ConsoleEnabled = false;
        int longest = 1;
        float longestLength = 0;
        try
        {
            for (int level = 1; level <= Math.Min(Levels, HeadlessRace.CountLevels()); level++)
            {
                HeadlessRace.Start(level, data);
                if (HeadlessRace.Load(out _) == null) continue;
                float length = The.LevelManager!.GetTrackLength();
                if (length > longestLength) (longest, longestLength) = (level, length);
            }
        }
        finally
        {
            Log.ConsoleEnabled = true;
            HeadlessRace.DeleteDataRoot(data);
        }
        return longest;
    }

    /// <summary>One size in this process's own window: prints "race ms" and "floor ms" lines, then "errors n".</summary>
    private static void RunChild(string spec)
    {
        var parts = spec.Split(':');
        var size = parts[0].Split('x');
        int width = int.Parse(size[0], CultureInfo.InvariantCulture), height = int.Parse(size[1], CultureInfo.InvariantCulture);
        int level = int.Parse(parts[1], CultureInfo.InvariantCulture), blocks = int.Parse(parts[2], CultureInfo.InvariantCulture);
        string? shots = Environment.GetEnvironmentVariable(ShotsVariable);
        var data = HeadlessRace.CreateDataRoot($"window-frame-{width}x{height}");
        Log.ConsoleEnabled = false;
        // Baseline for the last line printed, so only errors logged from here on are reported.
        int errors = Log.ErrorCount;
        try
        {
            using var host = new RaylibHost(new RaylibHostOptions { Width = width, Height = height, Title = "Keel.Bench window-frame", Resizable = false });
            var input = HeadlessRace.Start(level, data, host.CreateEngineOptions(1), pilot: true);
            RaylibUiRenderer.Install(host);
            Console.WriteLine($"device {SystemInfo.GraphicsDeviceName}");
            Keel.Scenes.SceneSystem.LoadNow(Keel.Scenes.SceneSystem.IndexOf(GameScenes.LoadingSceneName));
            var run = new ChildState(host, input, blocks, shots);
            host.Run(keepRunning: run.KeepRunning, onFrameDrawn: run.FrameDrawn);
            // The loop can end inside a floor block, when the player finishes or time runs out, so
            // the camera mask and time scale are put back here.
            run.Restore();
        }
        finally
        {
            Log.ConsoleEnabled = true;
            HeadlessRace.DeleteDataRoot(data);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"errors {Log.ErrorCount - errors}"));
    }

    /// <summary>The child's run, frame by frame: load, warm up, then race and floor blocks in turn.</summary>
    private sealed class ChildState(RaylibHost host, Keel.Input.ScriptedInput input, int blocks, string? shots)
    {
        private int _block = -1;
        private int _frameInBlock;
        private double _warmUntil = -1;
        private Camera? _camera;
        private int _raceMask;
        private float _raceTimeScale = 1f;
        private bool _floor;

        /// <summary>
        /// The time limit reads unscaled time because floor blocks hold the time scale at zero.
        /// </summary>
        public bool KeepRunning() => _block < blocks * 2 && !HeadlessRace.PlayerFinished() && Time.UnscaledTime < 600;

        /// <summary>
        /// Moves through three phases, one drawn frame at a time: wait until the race is playable
        /// and set _warmUntil, wait for game time to reach it, then start block 0 and record. A
        /// value of -1 in _warmUntil or _block marks a phase not yet reached.
        /// </summary>
        public void FrameDrawn()
        {
            if (_warmUntil < 0)
            {
                if (!HeadlessRace.IsPlayable()) return;
                HeadlessRace.HoldEngineOn(input);
                _warmUntil = Time.GameTime + WarmSeconds;
                return;
            }
            if (_block < 0)
            {
                if (Time.GameTime < _warmUntil) return;
                StartBlock(0);
                return;
            }
            // Here _frameInBlock is still the index of the frame just drawn, so 0 to 2 are dropped
            // and 3 to 29 are printed.
            if (_frameInBlock >= SettleFrames)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{(_floor ? "floor" : "race")} {host.LastFrameMilliseconds}"));
                if (!_floor) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"calls {host.Renderer.DrawCallsLastFrame}"));
            }
            // The increment reaches 30 after the frame with index 29 and switches blocks.
            // Otherwise, with a shots folder set, the middle of blocks 0 and 1 is captured, giving
            // one race and one floor picture per size.
            if (++_frameInBlock == BlockFrames) StartBlock(_block + 1);
            else if (shots != null && _block < 2 && _frameInBlock == BlockFrames / 2)
                host.RequestScreenshotOfNextFrame(Path.Combine(shots, $"{host.Width}x{host.Height}-{(_floor ? "floor" : "race")}.png"));
        }

        private void StartBlock(int block)
        {
            _block = block;
            _frameInBlock = 0;
            // Even blocks are race and odd ones floor. A complete run of 20 pairs stops on
            // starting block 40, which is even, so it ends in the race state.
            SetFloor(block % 2 == 1);
        }

        private void SetFloor(bool floor)
        {
            // A repeated call must not reach the saves below: entering the floor state twice would
            // store the zero mask and zero time scale as the race's own values.
            if (floor == _floor) return;
            _floor = floor;
            var camera = Camera.Main;
            if (floor)
            {
                // The camera is kept along with its mask, so the same one is restored even if
                // Camera.Main has changed by then.
                _camera = camera;
                _raceMask = camera?.CullingMask ?? 0;
                if (camera != null) camera.CullingMask = 0;
                _raceTimeScale = Time.TimeScale;
                Time.TimeScale = 0f;
            }
            else
            {
                if (_camera != null) _camera.CullingMask = _raceMask;
                Time.TimeScale = _raceTimeScale;
            }
        }

        public void Restore() => SetFloor(false);
    }
}
