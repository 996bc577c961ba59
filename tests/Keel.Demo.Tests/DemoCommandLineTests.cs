/*
 * Checks how the demo's arguments become options, which defaults fill the gaps and which command
 * lines are refused.
 */
using Keel.Platform;
namespace Keel.Demo.Tests;

public class DemoCommandLineTests
{
    [Fact]
    public void Every_option_is_read_and_the_defaults_fill_the_rest()
    {
        // The capital X in the size is on purpose: either case separates width and height.
        var o = DemoCommandLine.Parse(new[] { "--frames", "240", "--window", "1280X720", "--screenshot", "d.png" });
        Assert.Equal((false, 240, 1280, 720, "d.png"), (o.Headless, o.Frames, o.WindowWidth, o.WindowHeight, o.ScreenshotPath));

        var plain = DemoCommandLine.Parse(new[] { "--headless" });
        Assert.Equal((true, null, 540, 960, null), (plain.Headless, plain.Frames, plain.WindowWidth, plain.WindowHeight, plain.ScreenshotPath));
    }

    /// <summary>
    /// Among the refused: a missing value, a frame count below 1, a width of 9000, an option where
    /// the path belongs, and a screenshot asked of a headless run.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-5")]
    [InlineData("--window", "640")]
    [InlineData("--window", "9000x600")]
    [InlineData("--screenshot", "--headless")]
    [InlineData("--headless", "--screenshot", "s.png")]
    public void Bad_command_lines_are_refused_with_a_message(params string[] args)
    {
        var e = Assert.Throws<CommandLineException>(() => DemoCommandLine.Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }
}
