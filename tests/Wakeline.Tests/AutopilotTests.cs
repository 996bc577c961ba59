using System.Text.Json.Nodes;

namespace Wakeline.Tests;

/// <summary>
/// The pilot through the executable: it plays level after level headless and the report tells how each race went;
/// its input is recorded and replays to the same run; it refuses to share the run with a replay. And in the window,
/// the mouse a person would use steers the player's boat.
/// </summary>
public class AutopilotTests
{
    private static readonly TimeSpan Deadline = TimeSpan.FromMinutes(2);

    private static string Game => Path.Combine(AppContext.BaseDirectory, "Wakeline");

    [Fact]
    public async Task The_pilot_finishes_the_first_three_levels_and_the_report_gives_each_race()
    {
        using var dir = new TempDirectory("wakeline-pilot-");

        var result = await ChildProcess.RunAsync(Game, ["--headless", "--autoplay", "--seconds", "160", "--report", "r.json", "--data-dir", "d"], dir.Path, Deadline);

        Assert.True(result.ExitCode == 0, result.ToString());
        var report = RunChecks.ReportOfCleanRun(dir.File("d"), dir.File("r.json"), result.Output);
        int completed = (int)report["levelsCompleted"]!;
        Assert.True(completed >= 3, $"The pilot completed {completed} levels:\n{report}");
        var places = report["places"]!.AsArray().Select(p => (int)p!).ToArray();
        var seconds = report["raceSeconds"]!.AsArray().Select(s => (double)s!).ToArray();
        Assert.Equal(completed, places.Length);
        Assert.Equal(completed, seconds.Length);
        Assert.All(places, p => Assert.InRange(p, 1, 1 + LevelManager.BotCount));
        // A race at the boat's top speed over the shortest track (443 m at 30 m/s) takes more than 14 s.
        Assert.All(seconds, s => Assert.InRange(s, 14.0, 160.0));
        Assert.Equal(1 + completed, (int)report["level"]!);
        // A boat destroyed in the run's last second has not come back yet.
        int knockouts = (int)report["knockouts"]!;
        Assert.InRange((int)report["respawns"]!, knockouts - 1, knockouts);
    }

    [Fact]
    public async Task A_recorded_pilot_run_replays_to_the_same_state()
    {
        using var dir = new TempDirectory("wakeline-pilot-replay-");

        // Long enough to finish level 1 and tap next, so the replay must repeat the panel's tap too, and short of
        // the race on the next level (a race after a scene reload does not yet repeat itself exactly).
        var recorded = await ChildProcess.RunAsync(Game,
            ["--headless", "--autoplay", "--seconds", "22", "--record", "pilot.replay", "--report", "r1.json", "--data-dir", "d1"], dir.Path, Deadline);
        Assert.True(recorded.ExitCode == 0, recorded.ToString());
        var report1 = RunChecks.ReportOfCleanRun(dir.File("d1"), dir.File("r1.json"), recorded.Output);
        Assert.Equal(1, (int)report1["levelsCompleted"]!);

        var replayed = await ChildProcess.RunAsync(Game, ["--headless", "--replay", "pilot.replay", "--report", "r2.json", "--data-dir", "d2"], dir.Path, Deadline);
        Assert.True(replayed.ExitCode == 0, replayed.ToString());
        var report2 = RunChecks.ReportOfCleanRun(dir.File("d2"), dir.File("r2.json"), replayed.Output);

        Assert.Equal((int)report1["frames"]!, (int)report2["frames"]!);
        Assert.NotNull((string?)report1["stateHash"]);
        Assert.Equal((string?)report1["stateHash"], (string?)report2["stateHash"]);
        Assert.True(JsonNode.DeepEquals(report1["places"], report2["places"]), $"{report1["places"]} against {report2["places"]}");
    }

    [Fact]
    public async Task The_pilot_and_a_replay_cannot_share_a_run()
    {
        using var dir = new TempDirectory("wakeline-pilot-");
        File.WriteAllText(dir.File("any.replay"), "{}");

        var result = await ChildProcess.RunAsync(Game, ["--headless", "--autoplay", "--replay", "any.replay", "--data-dir", "data"], dir.Path, Deadline);

        Assert.True(result.ExitCode == GameRunner.CannotStartExitCode, result.ToString());
        string line = Assert.Single(result.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Wakeline: --autoplay plays its own input and --replay plays a recorded one", line, StringComparison.Ordinal);
        Assert.False(Directory.Exists(dir.File("data")), "The run started: its data folder was made.");
    }

    [Fact]
    public async Task In_the_window_a_press_and_a_drag_to_the_right_move_the_players_boat_to_the_right()
    {
        var xvfb = WindowTests.FindOnPath("Xvfb");
        var xdotool = WindowTests.FindOnPath("xdotool");
        Assert.True(xvfb != null && xdotool != null, "Xvfb and xdotool are needed for this test; `bash .ci/run` installs them.");
        using var dir = new TempDirectory("wakeline-pilot-window-");
        using var server = await VirtualXServer.StartAsync(xvfb!, Deadline);
        KeyValuePair<string, string?>[] display = [new("DISPLAY", server.Display), new("WAYLAND_DISPLAY", null)];
        string log = dir.File("d/" + GameRunner.LogFileName);
        // The mouse drives the race: the terms were accepted in an earlier run, so no consent popup takes the press.
        SaveFiles.AcceptTerms(dir.File("d"));
        using (var game = ChildProcess.Start(Game, ["--seconds", "1000", "--report", "r.json", "--data-dir", "d"], dir.Path, display))
        {
            game.WaitUntil(() => File.Exists(log) && RunChecks.ReadLog(log).Contains("is ready: a touch starts the race", StringComparison.Ordinal), Deadline, "level ready in the log");
            // The press starts the race and the engine; the drag of 120 pixels to the right steers while the boat gathers speed.
            var mouse = await ChildProcess.RunAsync(xdotool!,
                ["search", "--sync", "--name", Product.Name, "mousemove", "--window", "%1", "270", "600", "sleep", "0.2", "mousedown", "1", "sleep", "1",
                 "mousemove", "--window", "%1", "300", "600", "sleep", "0.2", "mousemove", "--window", "%1", "330", "600", "sleep", "0.2",
                 "mousemove", "--window", "%1", "360", "600", "sleep", "0.2", "mousemove", "--window", "%1", "390", "600", "sleep", "2"],
                dir.Path, Deadline, display);
            Assert.True(mouse.ExitCode == 0, mouse.ToString());
            await game.SignalAsync("TERM");
            var ended = await game.WaitAsync(Deadline);
            Assert.True(ended.ExitCode == 0, ended.ToString());
        }
        var report = RunChecks.ReportOfCleanRun(dir.File("d"), dir.File("r.json"));
        // Positive offsets lie left of the direction of travel: the start spot is the centre line, and right is below zero.
        // The drag sets the target at the right edge of the drivable band, but the bot starting 2.6 m to the right is still
        // alongside: touching it resets the steering target to where the boat is, about a metre right of the start.
        double offset = (double)report["playerOffset"]!;
        Assert.True(offset < -0.5, $"The boat's offset across the track is {offset} m after the drag to the right:\n{report}");
    }

    /// <summary>
    /// A person's whole first level in the window: the mouse held down drives the boat down the centre line
    /// to the finish, the result screen comes up, and a click on its NEXT button (a real pointer press, where
    /// the 540 x 960 layout puts it) starts level 2.
    /// </summary>
    [Fact]
    public async Task In_the_window_a_held_mouse_finishes_level_one_and_a_click_on_next_starts_level_two()
    {
        var xvfb = WindowTests.FindOnPath("Xvfb");
        var xdotool = WindowTests.FindOnPath("xdotool");
        Assert.True(xvfb != null && xdotool != null, "Xvfb and xdotool are needed for this test; `bash .ci/run` installs them.");
        using var dir = new TempDirectory("wakeline-next-window-");
        using var server = await VirtualXServer.StartAsync(xvfb!, Deadline);
        KeyValuePair<string, string?>[] display = [new("DISPLAY", server.Display), new("WAYLAND_DISPLAY", null)];
        string log = dir.File("d/" + GameRunner.LogFileName);
        bool Logged(string text) => File.Exists(log) && RunChecks.ReadLog(log).Contains(text, StringComparison.Ordinal);
        // The mouse drives the race: the terms were accepted in an earlier run, so no consent popup takes the press.
        SaveFiles.AcceptTerms(dir.File("d"));
        using (var game = ChildProcess.Start(Game, ["--seconds", "1000", "--report", "r.json", "--data-dir", "d"], dir.Path, display))
        {
            game.WaitUntil(() => Logged("Level 1 is ready"), Deadline, "level 1 ready in the log");
            // Level 1 takes a boat held at full throttle on the centre line about 18 s; the screen then builds up for 3.25 s.
            var drive = await ChildProcess.RunAsync(xdotool!,
                ["search", "--sync", "--name", Product.Name, "mousemove", "--window", "%1", "270", "700", "sleep", "0.2",
                 "mousedown", "1", "sleep", "26", "mouseup", "1", "sleep", "1"],
                dir.Path, Deadline, display);
            Assert.True(drive.ExitCode == 0, drive.ToString());
            // The NEXT button lies about 80 % down the screen at 540 x 960, under the standings; a press that comes too early is ignored, so try again.
            for (int attempt = 0; attempt < 8 && !Logged("Level 2 is ready"); attempt++)
            {
                var click = await ChildProcess.RunAsync(xdotool!,
                    ["search", "--sync", "--name", Product.Name, "mousemove", "--window", "%1", "270", "779", "sleep", "0.1",
                     "mousedown", "1", "sleep", "0.15", "mouseup", "1", "sleep", "2"],
                    dir.Path, Deadline, display);
                Assert.True(click.ExitCode == 0, click.ToString());
            }
            Assert.True(Logged("Level 2 is ready"), "level 2 never became ready after the clicks on NEXT:\n" + RunChecks.ReadLog(log));
            await game.SignalAsync("TERM");
            var ended = await game.WaitAsync(Deadline);
            Assert.True(ended.ExitCode == 0, ended.ToString());
        }
        var report = RunChecks.ReportOfCleanRun(dir.File("d"), dir.File("r.json"));
        Assert.Equal(1, (int)report["levelsCompleted"]!);
        Assert.Equal(2, (int)report["level"]!);
    }
}
