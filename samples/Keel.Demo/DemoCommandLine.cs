/*
 * Parse walks the arguments once, filling a DemoOptions whose defaults stand for anything not
 * given, then checks the combination of options. Errors are raised as CommandLineException.
 */
using Keel.Platform;

namespace Keel.Demo;

/// <summary>Parses the demo's command line; any unknown option or bad value is an error with a clear message.</summary>
public static class DemoCommandLine
{
    /// <summary>
    /// The defaults quoted here repeat those in DemoOptions (600 frames, 540x960), so change both
    /// together.
    /// </summary>
    public const string Usage = """
        Usage: Keel.Demo [options]
          --headless           run without a window or audio device, on a virtual clock
          --frames N           stop after N frames (headless default 600; the window runs until closed)
          --window WxH         window size in pixels (default 540x960)
          --screenshot PATH    write a PNG of the last frame (needs the window)
          --help               show this text
        In the window: B or the BOOST button boosts, Space switches to the overview camera.
        """;

    public static DemoOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DemoOptions();
        var reader = new CommandLineReader(args);
        while (reader.MoveNext())
        {
            // A repeated option overwrites the earlier value, and --help does not end the loop, so
            // a bad option after it still throws.
            switch (reader.Option)
            {
                case "--headless": o.Headless = true; break;
                case "--help" or "-h": o.ShowHelp = true; break;
                case "--frames": o.Frames = reader.PositiveInt(); break;
                case "--window": (o.WindowWidth, o.WindowHeight) = reader.WindowSize(); break;
                case "--screenshot": o.ScreenshotPath = reader.Path(); break;
                default: throw new CommandLineException($"Unknown option '{reader.Option}'.");
            }
        }
        // Checked after the loop so that the two options conflict in either order.
        if (o.Headless && o.ScreenshotPath != null)
            throw new CommandLineException("--screenshot needs the window; leave out --headless.");
        return o;
    }
}
