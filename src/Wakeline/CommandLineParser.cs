using System.Globalization;

namespace Wakeline;

/// <summary>Parses the command line; any unknown option or bad value is an error with a clear message.</summary>
public static class CommandLineParser
{
    public const string Usage = """
        Usage: Wakeline [options]
          --headless           run without a window or audio device, on a virtual clock
          --frames N           stop after N frames
          --seconds S          stop after S seconds of game time
          --seed N             seed of the game's random source (default 1)
          --data-dir DIR       folder for saves, settings, logs and analytics (default: the user's data folder)
          --window WxH         window size in pixels (default 540x960)
          --screenshot PATH    write a PNG of the last frame (needs the window)
          --report PATH        write a JSON summary of the run at exit
          --level N            set the saved level to N (1 or more) before the game scene loads
          --help               show this text
        """;

    public static CommandLineOptions Parse(IReadOnlyList<string> args)
    {
        var o = new CommandLineOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--headless": o.Headless = true; break;
                case "--help" or "-h": o.ShowHelp = true; break;
                case "--level": o.Level = PositiveInt(arg, Value(args, ref i)); break;
                case "--frames": o.Frames = PositiveInt(arg, Value(args, ref i)); break;
                case "--seconds": o.Seconds = PositiveDouble(arg, Value(args, ref i)); break;
                case "--seed": o.Seed = AnyInt(arg, Value(args, ref i)); break;
                case "--data-dir": o.DataDir = NonEmpty(arg, Value(args, ref i)); break;
                case "--window": (o.WindowWidth, o.WindowHeight) = WindowSize(Value(args, ref i)); break;
                case "--screenshot": o.ScreenshotPath = NonEmpty(arg, Value(args, ref i)); break;
                case "--report": o.ReportPath = NonEmpty(arg, Value(args, ref i)); break;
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

    private static int AnyInt(string option, string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)
            ? v
            : throw new CommandLineException($"{option} wants a whole number, not '{text}'.");

    private static double PositiveDouble(string option, string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v > 0 && double.IsFinite(v)
            ? v
            : throw new CommandLineException($"{option} wants a number of seconds above 0, not '{text}'.");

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
