/*
 * Runs the demo inside the test process with both display variables removed, then checks its exit
 * code and the message on the error stream.
 */
namespace Keel.Demo.Tests;

/// <summary>The windowed demo where no window can open: a message and exit code 2, as the game does, never a crash.</summary>
public class DemoNoDisplayTests
{
    [Fact]
    public void Without_a_display_the_windowed_demo_says_why_and_exits_with_code_2()
    {
        // On other systems the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        // Environment variables and Console.Error belong to the whole process, so they are saved
        // here and put back in the finally block even when an assertion fails.
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        TextWriter stderr = Console.Error;
        var captured = new StringWriter();
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            Console.SetError(captured);

            int code = new DemoRunner(new DemoOptions { Frames = 10 }).Run();

            Assert.Equal(DemoRunner.NoDisplayExitCode, code);
            Assert.Contains("neither DISPLAY nor WAYLAND_DISPLAY is set", captured.ToString(), StringComparison.Ordinal);
            Assert.Contains("--headless", captured.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            Console.SetError(stderr);
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }
}
