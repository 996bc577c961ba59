/*
 * Starts the benchmark program as a child process and checks the text it prints. RunBench adds
 * --quick and demands exit code 0, Run handles the process itself, and AssertTable finds the
 * mode's table in the output and reads its rows by column and field position. These helpers
 * therefore depend on the table's layout, and a change to its columns must be made here too.
 */
using System.Diagnostics;
using System.Globalization;

namespace Keel.Bench.Tests;

/// <summary>
/// Each benchmark mode, run as a reader runs it (its own process, --quick for a few samples), prints its
/// table: the header, the rows that say where the time goes with samples in them, and no errors logged.
/// Nothing here looks at how fast anything is.
/// </summary>
public class BenchModeTests
{
    /// <summary>
    /// Row names are matched by their start. The space in " 1 boats" belongs to the name, as
    /// RowName trims only the end.
    /// </summary>
    [Theory]
    [InlineData("frame-phases", new[] { "frame", "group physics step (world)", "group boats and drivers", "group effects and particles", "group UI", "group audio (sync and mixer)", "system PhysicsSystem" })]
    [InlineData("level-load", new[] { "level 1 cold total", "level 1 warm total", "longest (level 1) cold: content read", "longest (level 1) warm: physics attach", "longest (level 1) warm: racers", "longest (level 1) warm: segment build" })]
    [InlineData("race-growth", new[] { " 1 boats, long", " 3 boats, long", "12 boats, long", " 6 boats, short", " 6 boats, long" })]
    [InlineData("race-allocations", new[] { "level 1 first 5 s: bytes", "level 1 race frames over 2x the median", "race frame (all levels", "race frame bytes" })]
    public async Task A_headless_mode_prints_its_table_with_samples_and_no_errors(string mode, string[] rows)
    {
        var output = await RunBench(mode, display: null);

        AssertTable(output, mode, rows);
    }

    [Fact]
    public async Task The_window_mode_measures_race_and_floor_frames_in_one_run()
    {
        // Takes the first Xvfb found on the PATH; without one the test fails rather than being
        // skipped.
        var xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, "Xvfb")).FirstOrDefault(File.Exists);
        Assert.True(xvfb != null, "Xvfb is needed for the window benchmark's test (apt-get install xvfb).");
        using var server = await VirtualXServer.StartAsync(xvfb!, TimeSpan.FromSeconds(30));

        var output = await RunBench("window-frame", server.Display);

        AssertTable(output, "window-frame", ["540x960 race frame", "540x960 floor frame"]);
        Assert.Contains("540x960 race median / floor median", output);
    }

    [Fact]
    public async Task An_unknown_mode_is_refused_with_the_known_ones()
    {
        // Calls Run directly, because RunBench would fail on any exit code but 0.
        var (code, output) = await Run(["no-such-mode"], display: null);

        Assert.Equal(2, code);
        Assert.Contains("unknown benchmark 'no-such-mode'", output);
        Assert.Contains("frame-phases", output);
    }

    /// <summary>The table of <paramref name="mode"/> is there, every row named by one of <paramref name="rows"/> (a name or its start) has samples, and no row says errors were logged.</summary>
    private static void AssertTable(string output, string mode, string[] rows)
    {
        var lines = output.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        // The space after the mode keeps it from matching a longer name that starts the same way.
        int title = lines.FindIndex(l => l.StartsWith($"table {mode} ", StringComparison.Ordinal));
        Assert.True(title >= 0, $"no table for {mode}:\n{output}");
        Assert.Equal(BenchTable.Header, lines[title + 1]);
        // Lines of 61 characters or fewer have no room for figures after the name column, and
        // RowName's Substring would throw on the shortest. Whatever follows the table, error
        // output included, goes through the same filter.
        var table = lines.Skip(title + 2).Where(l => l.Length > 61).ToList();
        foreach (var row in rows)
        {
            var matching = table.Where(l => RowName(l).StartsWith(row, StringComparison.Ordinal)).ToList();
            Assert.True(matching.Count > 0, $"no row '{row}':\n{output}");
            // A start can match several rows, and each of them needs samples.
            foreach (var line in matching) Assert.True(SampleCount(line) > 0, $"row '{row}' has no samples: {line}");
        }
        // A table without such a row passes; where there is one, its median must be 0.
        foreach (var line in table.Where(l => RowName(l).EndsWith("errors logged", StringComparison.Ordinal)))
            Assert.True(Median(line) == 0, $"errors were logged:\n{output}");
    }

    private static string RowName(string line) => line.Substring(2, 58).TrimEnd();

    /// <summary>
    /// Fields are counted from the end because row names contain spaces. A row ending in "1.5 2.0
    /// 3.1 20" has 20 samples, and Median takes 1.5, the fourth from the end.
    /// </summary>
    private static int SampleCount(string line) => int.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[^1], CultureInfo.InvariantCulture);

    private static double Median(string line)
    {
        var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return double.Parse(fields[^4], CultureInfo.InvariantCulture);
    }

    private static async Task<string> RunBench(string mode, string? display)
    {
        var (code, output) = await Run(["--quick", mode], display);
        Assert.True(code == 0, $"exit code {code}\n{output}");
        return output;
    }

    private static async Task<(int Code, string Output)> Run(string[] args, string? display)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Keel.Bench.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        if (display != null)
        {
            // Wayland is removed so that the window can only open on the given X display.
            start.Environment["DISPLAY"] = display;
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        else
        {
            start.Environment.Remove("DISPLAY");
        }
        using var process = Process.Start(start)!;
        // Both streams are read from before the wait. A child that fills a pipe nobody empties
        // would block and never exit.
        var output = Task.WhenAll(process.StandardOutput.ReadToEndAsync(), process.StandardError.ReadToEndAsync());
        using var deadline = new CancellationTokenSource(TimeSpan.FromMinutes(4));
        try
        {
            await process.WaitForExitAsync(deadline.Token);
        }
        catch (OperationCanceledException)
        {
            // Disposing a Process does not end it, so a run past four minutes is killed with its
            // children before the cancellation fails the test.
            process.Kill(entireProcessTree: true);
            throw;
        }
        return (process.ExitCode, string.Join("\n", await output));
    }
}
