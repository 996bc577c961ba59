/*
 * Starts the windowed game with display variables that lead nowhere and checks how it declines to
 * run. Each row of Environments sets DISPLAY and WAYLAND_DISPLAY for the child and names the
 * reason its single output line must contain.
 */
namespace Wakeline.Tests;

/// <summary>The windowed game started where no window can open: one line of explanation and exit code 2, never a crash.</summary>
public class NoDisplayTests
{
    /// <summary>
    /// A null leaves the variable unset for the child. The last row calls UnusedDisplay twice, and
    /// both calls have to find the same number for the reason to match the display passed.
    /// </summary>
    public static TheoryData<string?, string?, string> Environments => new()
    {
        { null, null, "neither DISPLAY nor WAYLAND_DISPLAY is set" },
        { null, "wayland-7", "WAYLAND_DISPLAY is set but DISPLAY is not" },
        { UnusedDisplay(), null, $"the X display '{UnusedDisplay()}' cannot be reached" },
    };

    [Theory]
    [MemberData(nameof(Environments))]
    public async Task Without_a_reachable_display_the_game_says_so_in_one_line_and_exits_with_code_2(string? display, string? wayland, string reason)
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("wakeline-nodisplay-");
        try
        {
            var result = await ChildProcess.RunAsync(Path.Combine(AppContext.BaseDirectory, "Wakeline"),
                ["--frames", "10", "--data-dir", dir.FullName], dir.FullName, TimeSpan.FromMinutes(1),
                [new("DISPLAY", display), new("WAYLAND_DISPLAY", wayland)]);

            Assert.True(result.ExitCode == GameRunner.CannotStartExitCode, result.ToString());
            // Single fails on no line as well as on two, so a stack trace after the message would
            // fail the test.
            var line = Assert.Single(result.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            Assert.Contains(reason, line, StringComparison.Ordinal);
            Assert.Contains("--headless", line, StringComparison.Ordinal);
            Assert.Contains("xvfb-run", line, StringComparison.Ordinal);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>A local X display number nothing serves: no socket and no lock file.</summary>
    private static string UnusedDisplay()
    {
        // Counts upward until both the socket and the lock file are absent: if either exists for
        // 6017, it tries 6018.
        for (int n = 6017; ; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return $":{n}";
    }
}
