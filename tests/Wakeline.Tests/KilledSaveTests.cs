namespace Wakeline.Tests;

/// <summary>
/// kill -9 in the middle of saving. The game saves once per finished level and a headless run finishes none, so
/// the writer is SaveWriter: the game's own save code, started on its folder as the game is, finishing level
/// after level as fast as the disk allows, so a kill almost always lands inside a write.
/// </summary>
public class KilledSaveTests
{
    private static readonly TimeSpan Deadline = TimeSpan.FromMinutes(1);

    [Fact]
    public async Task After_kill_9_during_saves_the_file_holds_the_last_save_or_the_one_under_way_and_the_game_starts_on_it()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDirectory("wakeline-kill-");
        var prefs = dir.File(GameRunner.StoreFileName);
        var random = new Random(9);
        int level = 1;
        for (int kill = 0; kill < 8; kill++)
        {
            using var writer = ChildProcess.Start(Path.Combine(AppContext.BaseDirectory, "SaveWriter"), [dir.Path], dir.Path);
            int target = level + random.Next(5, 60);
            writer.WaitUntil(() => LevelOnDisk(prefs) >= target, Deadline, $"level {target} on disk");

            // A stale lock would stop the next writer: the OS must drop it with the process.
            await writer.SignalAsync("KILL");
            var result = await writer.WaitAsync(Deadline);

            int lastPrinted = int.Parse(result.StandardOutput.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1]);
            level = SaveFiles.SavedLevel(prefs);
            Assert.True(level == lastPrinted || level == lastPrinted + 1, $"saved level {level}, last save finished {lastPrinted}");
        }

        SaveFiles.AcceptTerms(dir.Path);
        var game = await ChildProcess.RunAsync(Path.Combine(AppContext.BaseDirectory, "Wakeline"),
            ["--headless", "--frames", "150", "--report", dir.File("r.json"), "--data-dir", dir.Path], dir.Path, Deadline);

        Assert.True(game.ExitCode == 0, game.ToString());
        Assert.Equal(level, (int)RunChecks.ReportOfCleanRun(dir.Path, dir.File("r.json"), game.Output)["level"]!);
        // Holding the folder, the game cleared what the killed writes left.
        Assert.DoesNotContain(dir.FileNames(), name => name.EndsWith(".tmp", StringComparison.Ordinal));
    }

    /// <summary>The level in the file as it is now (atomic replacement means it is always whole), or 0 before the first save.</summary>
    private static int LevelOnDisk(string prefs) => File.Exists(prefs) ? SaveFiles.SavedLevel(prefs) : 0;
}
