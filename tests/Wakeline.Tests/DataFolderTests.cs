/*
 * Starts the built game as child processes on a shared or unusable data folder and checks that the
 * start is refused with one line and CannotStartExitCode. The first test keeps one copy running,
 * starts a second on the same folder, then ends the first by signal and checks its save and
 * report. The second test tries paths where no folder can be made or written.
 */
namespace Wakeline.Tests;

/// <summary>The data folder at start: one copy of the game per folder, and a folder nothing can be saved in stops the start.</summary>
public class DataFolderTests
{
    private static readonly TimeSpan Deadline = TimeSpan.FromMinutes(1);

    private static string Game => Path.Combine(AppContext.BaseDirectory, "Wakeline");

    [Fact]
    public async Task A_second_copy_on_the_same_folder_says_so_in_one_line_and_exits_2_while_the_first_plays_on()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDirectory("wakeline-two-");
        var firstReport = dir.File("first.json");
        var secondReport = dir.File("second.json");
        // The huge --seconds value keeps this copy running until it is signalled; using kills it
        // if an assertion fails earlier.
        using var first = ChildProcess.Start(Game,
            ["--headless", "--seconds", "1000000", "--level", "3", "--report", firstReport, "--data-dir", dir.Path], dir.Path);
        // The store file shows that the first copy has the folder in use. Without this wait the
        // second could get there first.
        first.WaitUntil(() => File.Exists(dir.File(GameRunner.StoreFileName)), Deadline, "saved level");

        // Level 9 differs from the first copy's 3, so the final check would reveal a save written
        // by the second.
        var second = await ChildProcess.RunAsync(Game,
            ["--headless", "--frames", "30", "--level", "9", "--report", secondReport, "--data-dir", dir.Path], dir.Path, Deadline);

        Assert.True(second.ExitCode == GameRunner.CannotStartExitCode, second.ToString());
        Assert.Equal("", second.StandardOutput);
        var line = Assert.Single(second.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains($"already running with the data folder '{dir.Path}'", line, StringComparison.Ordinal);
        Assert.False(File.Exists(secondReport));
        Assert.False(first.HasExited);

        // TERM lets the first copy end in order and write its report, which the kill in Dispose
        // would not.
        await first.SignalAsync("TERM");
        var result = await first.WaitAsync(Deadline);
        Assert.True(result.ExitCode == 0, result.ToString());
        RunChecks.ReportOfCleanRun(dir.Path, firstReport);
        Assert.Equal(3, SaveFiles.SavedLevel(dir.File(GameRunner.StoreFileName)));
    }

    [Theory]
    [InlineData("a file")]
    [InlineData("a file/below")]
    [InlineData("/proc/wakeline-data")]
    [InlineData("/proc")]
    public async Task A_folder_that_cannot_be_written_stops_the_start_with_one_line_naming_it_and_exit_code_2(string folder)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDirectory("wakeline-unusable-");
        File.WriteAllText(dir.File("a file"), "not a folder");
        // Rooted rows are used as they stand; the others are placed in the temporary folder, where
        // "a file" is a plain file and "a file/below" would need it to be a folder.
        var dataDir = Path.IsPathRooted(folder) ? folder : dir.File(folder);

        var result = await ChildProcess.RunAsync(Game,
            ["--headless", "--frames", "30", "--level", "2", "--report", dir.File("r.json"), "--data-dir", dataDir], dir.Path, Deadline);

        Assert.True(result.ExitCode == GameRunner.CannotStartExitCode, result.ToString());
        var line = Assert.Single(result.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"Wakeline: cannot use the data folder '{dataDir}': ", line, StringComparison.Ordinal);
        // Finding just the planted file also proves that no report was written, although one was
        // requested.
        Assert.Equal(["a file"], dir.FileNames());
        Assert.Equal("not a folder", File.ReadAllText(dir.File("a file")));
    }
}
