/*
 * Feeds argument arrays straight to CommandLineParser.Parse and checks the parsed options or the
 * CommandLineException, without starting the game.
 */
using Keel.Platform;
using Wakeline;

namespace Wakeline.Tests;

public class CommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // "-7" begins with a dash yet has to be taken as the seed's value, not as another option.
        var o = CommandLineParser.Parse(new[]
        {
            "--headless", "--frames", "120", "--seconds", "2.5", "--seed", "-7", "--data-dir", "/tmp/w",
            "--window", "800x600", "--report", "r.json",
        });
        Assert.True(o.Headless);
        Assert.Equal(120, o.Frames);
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal(-7, o.Seed);
        Assert.Equal("/tmp/w", o.DataDir);
        Assert.Equal((800, 600), (o.WindowWidth, o.WindowHeight));
        Assert.Equal("r.json", o.ReportPath);
    }

    /// <summary>
    /// Each row is refused for its own reason, such as a missing value, a zero count, NaN, or an
    /// option standing where a value belongs: "--report" must not take "--headless" as its path.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--seconds", "-1")]
    [InlineData("--seconds", "NaN")]
    [InlineData("--seed", "1.5")]
    [InlineData("--window", "800")]
    [InlineData("--window", "10x10")]
    [InlineData("--report", "--headless")]
    [InlineData("--headless", "--screenshot", "s.png")]
    [InlineData("--level", "0")]
    [InlineData("--level", "-3")]
    public void Bad_command_lines_are_refused_with_a_message(params string[] args)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLineParser.Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }
}
