using System.Globalization;

namespace Keel.Demo;

/// <summary>Parses the demo's command line; any unknown option or bad value is an error with a clear message.</summary>
public static class DemoCommandLine
{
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
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--headless": o.Headless = true; break;
                case "--help" or "-h": o.ShowHelp = true; break;
                case "--frames": o.Frames = PositiveInt(arg, Value(args, ref i)); break;
                case "--window": (o.WindowWidth, o.WindowHeight) = WindowSize(Value(args, ref i)); break;
                case "--screenshot": o.ScreenshotPath = NonEmpty(arg, Value(args, ref i)); break;
                default: throw new CommandLineException($"Unknown option '{arg}'.");
            }
        }
        if (o.Headless && o.ScreenshotPath != null)
            throw new CommandLineException("--screenshot needs the window; leave out --headless.");
        return o;
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new CommandLineException($"Option '{args[i]}' needs a value.");
        return args[++i];
    }

    private static int PositiveInt(string option, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > 0
            ? v
            : throw new CommandLineException($"{option} wants a whole number above 0, not '{text}'.");

    private static string NonEmpty(string option, string text) =>
        string.IsNullOrWhiteSpace(text) ? throw new CommandLineException($"{option} wants a path.") : text;

    private static (int, int) WindowSize(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= 64 and <= 8192 && h is >= 64 and <= 8192)
            return (w, h);
        throw new CommandLineException($"--window wants WIDTHxHEIGHT between 64 and 8192, such as 540x960, not '{text}'.");
    }
}
