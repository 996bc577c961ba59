/*
 * Runs the game inside the test process by passing parsed command lines to GameRunner, then checks
 * the exit code and what the run left behind. Most of the evidence comes from the JSON report,
 * read through RunChecks. Because the run shares this process, static state such as the game clock
 * and the scene's objects can also be inspected after Run returns.
 */
using Wakeline;

namespace Wakeline.Tests;

public class HeadlessRunTests
{
    [Fact]
    public void A_headless_run_writes_a_report_with_the_frames_asked_for()
    {
        using var dir = new TempDirectory("wakeline-run-");
        var report = dir.File("r.json");
        var options = CommandLineParser.Parse(new[] { "--headless", "--frames", "600", "--report", report, "--data-dir", dir.Path });
        Assert.Equal(0, new GameRunner(options).Run());

        var json = RunChecks.ReportOfCleanRun(dir.Path, report);
        Assert.Equal(600, (int)json["frames"]!);
        // 600 frames at a step of 1/60 second make 10 game seconds, compared to three decimals.
        Assert.Equal(10.0, (double)json["gameSeconds"]!, 3);
        foreach (var key in new[] { "median", "p95", "max" })
            Assert.True((double)json["frameTimeMs"]![key]! >= 0);
        Assert.True(json.ContainsKey("allocatedBytesPerFrame"));
        Assert.True(json.ContainsKey("wallSeconds"));
    }

    [Fact]
    public void A_developer_build_opens_the_UI_test_bench_on_the_command_line_and_runs_it_cleanly()
    {
        using var dir = new TempDirectory("wakeline-run-");
        var report = dir.File("r.json");
        var options = CommandLineParser.Parse(new[] { "--headless", "--ui-test", "--frames", "60", "--report", report, "--data-dir", dir.Path });
        Assert.True(options.UITest);
        Assert.Equal(0, new GameRunner(options).Run());
        Assert.Equal(60, (int)RunChecks.ReportOfCleanRun(dir.Path, report)["frames"]!);
        // This looks in the scene as the run left it, so it shows that the test bench was really
        // opened and not only that the option was parsed.
        Assert.NotNull(Keel.Scenes.GameObject.Find<T1.DebugUIManager>());
    }

    [Fact]
    public void A_run_can_be_limited_by_game_seconds()
    {
        using var dir = new TempDirectory("wakeline-run-");
        // No report is asked for here, so the clock left in this process and the log file are the
        // evidence.
        var options = CommandLineParser.Parse(new[] { "--headless", "--seconds", "1.5", "--data-dir", dir.Path });
        Assert.Equal(0, new GameRunner(options).Run());
        Assert.Equal(1.5, Keel.Timing.Time.GameTime, 3);
        Assert.True(File.Exists(dir.File(GameRunner.LogFileName)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(8)]
    public void A_level_chosen_on_the_command_line_is_built_and_reported(int level)
    {
        using var dir = new TempDirectory("wakeline-level-");
        var report = dir.File("r.json");
        // 150 frames are 2.5 game seconds. The level has to be built within them, or the track
        // figures below could not be checked.
        var options = CommandLineParser.Parse(new[] { "--headless", "--level", level.ToString(), "--frames", "150", "--report", report, "--data-dir", dir.Path });
        Assert.Equal(0, new GameRunner(options).Run());

        var json = RunChecks.ReportOfCleanRun(dir.Path, report);
        Assert.Equal(level, (int)json["level"]!);
        Assert.InRange((double)json["trackLength"]!, 300, 900);
        Assert.True((int)json["segments"]! >= 3);
        Assert.True((int)json["splines"]! >= (int)json["segments"]!);
    }
}
