/*
 * Starts the game with output paths it must refuse, and with one it must accept, and checks what
 * is on disk afterwards. RunAsync gives every case the same data folder name, and
 * AssertRefusedBeforeTheRun depends on it: if that folder does not exist, the run never began. All
 * paths are relative to a temporary folder that is the child's working directory.
 */
using Keel.Platform;

namespace Wakeline.Tests;

/// <summary>
/// The files --report and --screenshot name are checked before the run: what cannot be written stops the game at
/// once with one line naming the path as given and exit code 2, and whatever is at the path is left as it is.
/// </summary>
public class OutputPathTests
{
    private static string Game => Path.Combine(AppContext.BaseDirectory, "Wakeline");

    [Theory]
    [InlineData("--report", FileKind.Device)]
    [InlineData("--report", FileKind.Pipe)]
    [InlineData("--report", FileKind.SymbolicLink)]
    [InlineData("--report", FileKind.Directory)]
    [InlineData("--report", FileKind.Socket)]
    [InlineData("--screenshot", FileKind.Device)]
    [InlineData("--screenshot", FileKind.Pipe)]
    [InlineData("--screenshot", FileKind.SymbolicLink)]
    public async Task A_target_that_is_not_a_file_is_refused_before_the_run_and_left_as_it_is(string option, FileKind kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDirectory("wakeline-output-");
        Directory.CreateDirectory(dir.File("out"));
        File.WriteAllText(dir.File("elsewhere"), "keep");
        // Where this kind of file cannot be created, the test ends here and counts as passed.
        if (!SpecialFile.TryCreate(kind, dir.File("out/target"), dir.File("elsewhere"))) return;

        var result = await RunAsync(dir, option, "out/target");

        AssertRefusedBeforeTheRun(result, dir, option, $"'out/target' is {FileKinds.Describe(kind)}");
        // The kind must be unchanged, so a link has not been replaced by a regular file. The next
        // check shows that nothing was written through the link into the file it points to.
        Assert.Equal(kind, FileKinds.Of(dir.File("out/target")));
        Assert.Equal("keep", File.ReadAllText(dir.File("elsewhere")));
    }

    /// <summary>
    /// In the first case a regular file stands where the parent folder should be, so the folder
    /// cannot be created. In the second the folder exists, but the proc file system does not let
    /// new files be made in it.
    /// </summary>
    [Theory]
    [InlineData("blocker/r.json")]
    [InlineData("/proc/self/wakeline-r.json")]
    public async Task A_target_whose_folder_cannot_be_made_or_written_is_refused_before_the_run(string target)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDirectory("wakeline-output-");
        File.WriteAllText(dir.File("blocker"), "a file where a folder is wanted");

        var result = await RunAsync(dir, "--report", target);

        AssertRefusedBeforeTheRun(result, dir, "--report", $"'{target}' cannot be written");
        // The message must name the path the user gave and not a temporary file used while
        // writing.
        Assert.DoesNotContain(".tmp", result.Output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_report_in_a_folder_that_does_not_exist_yet_is_written_there()
    {
        using var dir = new TempDirectory("wakeline-output-");

        var result = await RunAsync(dir, "--report", "new/folder/r.json");

        Assert.True(result.ExitCode == 0, result.ToString());
        RunChecks.ReportOfCleanRun(dir.File("data"), dir.File("new/folder/r.json"), result.Output);
        // The report must be the only file in the new folder, so no temporary file may stay beside
        // it.
        Assert.Equal(["r.json"], Directory.GetFiles(dir.File("new/folder")).Select(Path.GetFileName));
    }

    // The screenshot's window is never needed: the path is checked before the display is.
    private static Task<ChildProcess.Result> RunAsync(TempDirectory dir, string option, string target) =>
        ChildProcess.RunAsync(Game,
            [.. option == "--report" ? ["--headless"] : Array.Empty<string>(), "--frames", "5", "--data-dir", dir.File("data"), option, target],
            dir.Path, TimeSpan.FromMinutes(1), [new("DISPLAY", null), new("WAYLAND_DISPLAY", null)]);

    /// <summary>
    /// Callers have to start the game through RunAsync, because the last check looks for the data
    /// folder named there.
    /// </summary>
    private static void AssertRefusedBeforeTheRun(ChildProcess.Result result, TempDirectory dir, string option, string problem)
    {
        Assert.True(result.ExitCode == GameRunner.CannotStartExitCode, result.ToString());
        string line = Assert.Single(result.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // For a folder as the report target, the line starts with "Wakeline: --report:
        // 'out/target' is " and then the words FileKinds.Describe has for a folder.
        Assert.StartsWith($"Wakeline: {option}: {problem}", line, StringComparison.Ordinal);
        Assert.False(Directory.Exists(dir.File("data")), "The run started: its data folder was made.");
    }
}
