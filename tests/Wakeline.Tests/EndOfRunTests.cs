/*
 * Starts the built game as a child process, ends it from outside, and checks the exit code, the
 * JSON report and the log it leaves. Both tests keep the same order: start, wait until a file
 * shows the run is far enough along, cause the end, wait for the exit, and only then read the
 * report. A quit signal has to count as a normal end with code 0 and no errors, while a lost X
 * display has to give code 1 and one error. Each test has its own temporary folder, deleted once
 * the child has been disposed.
 */
using System.Text.Json.Nodes;

namespace Wakeline.Tests;

/// <summary>Runs that end from outside: a signal, or the X server going away under the window.</summary>
public class EndOfRunTests
{
    private static readonly TimeSpan Deadline = TimeSpan.FromMinutes(1);

    private static string Game => Path.Combine(AppContext.BaseDirectory, "Wakeline");

    [Theory]
    [InlineData("TERM")]
    [InlineData("HUP")]
    [InlineData("INT")]
    public async Task A_quit_signal_ends_the_run_cleanly_with_the_report_and_the_log_written(string signal)
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("wakeline-signal-");
        try
        {
            var report = Path.Combine(dir.FullName, "r.json");
            // The limit of a million game seconds is far out of reach, so an exit within the
            // deadline comes from the signal and not from the run's own end.
            using var game = ChildProcess.Start(Game,
                ["--headless", "--seconds", "1000000", "--level", "2", "--report", report, "--data-dir", dir.FullName], dir.FullName);
            // The saved level is written as the first scene loads, after the signals are handled.
            game.WaitUntil(() => File.Exists(Path.Combine(dir.FullName, GameRunner.StoreFileName)), Deadline, "saved level");

            await game.SignalAsync(signal);
            var result = await game.WaitAsync(Deadline);

            Assert.True(result.ExitCode == 0, result.ToString());
            var json = JsonNode.Parse(File.ReadAllText(report))!.AsObject();
            Assert.Equal(0, (int)json["errors"]!);
            Assert.True(json.ContainsKey("frames"));
            Assert.Contains($"[I] SIG{signal} received", File.ReadAllText(Path.Combine(dir.FullName, GameRunner.LogFileName)), StringComparison.Ordinal);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task When_the_X_server_dies_the_game_logs_it_and_writes_its_report_before_it_ends()
    {
        var xvfb = WindowTests.FindOnPath("Xvfb");
        Assert.True(xvfb != null, "Xvfb is needed for this test; `bash .ci/run` installs it (apt-get install xvfb).");
        var dir = Directory.CreateTempSubdirectory("wakeline-xloss-");
        try
        {
            using var server = await VirtualXServer.StartAsync(xvfb!, Deadline);
            var report = Path.Combine(dir.FullName, "r.json");
            var log = Path.Combine(dir.FullName, GameRunner.LogFileName);
            // DISPLAY names the server started by this test, so stopping that server cuts off this
            // game and nothing else.
            using var game = ChildProcess.Start(Game,
                ["--seconds", "1000", "--report", report, "--data-dir", dir.FullName], dir.FullName,
                [new("DISPLAY", server.Display), new("WAYLAND_DISPLAY", null)]);
            // An information line, so this also shows the log reaching the disk while the game runs.
            game.WaitUntil(() => File.Exists(log) && ReadShared(log).Contains("[I] Window "), Deadline, "window in the log");

            // Stopping the server is the event under test. The using declaration disposes it again
            // when the try block ends, so Dispose has to accept a second call.
            server.Dispose();
            var result = await game.WaitAsync(Deadline);

            Assert.True(result.ExitCode == 1, result.ToString());
            Assert.Contains("[E] The connection to the X display was lost", File.ReadAllText(log), StringComparison.Ordinal);
            var json = JsonNode.Parse(File.ReadAllText(report))!.AsObject();
            Assert.Equal(1, (int)json["errors"]!);
            Assert.True(json.ContainsKey("frames"));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    private static string ReadShared(string path)
    {
        // The game still has the log open for writing. A reader that does not share write access
        // could be refused until the game has exited.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
