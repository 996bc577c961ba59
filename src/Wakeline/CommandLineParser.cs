/*
 * Turns the command line into a CommandLineOptions in one pass and then checks the combinations.
 * CommandLineReader steps from option to option and converts the values, while the switch decides
 * which property each one sets. Errors of the parser's own are thrown as CommandLineException, so
 * a caller gets either a complete set of options or none.
 */
using Keel.Platform;

namespace Wakeline;

/// <summary>Parses the command line; any unknown option or bad value is an error with a clear message.</summary>
public static class CommandLineParser
{
    /// <summary>
    /// Written by hand, so a new option or a changed default in CommandLineOptions has to be
    /// repeated here.
    /// </summary>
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
          --record FILE        write the run's input, seed and level to FILE at exit, to replay it
          --replay FILE        play FILE's recorded run again: its seed, level, screen size and input,
                               for as many frames as it recorded (with or without --headless)
          --autoplay           a built-in pilot plays level after level through the same finger input as a
                               person (not with --replay; with --record its input is recorded)
          --ui-test            open the UI test bench instead of the game (developer builds only)
          --help               show this text
        """;

    public static CommandLineOptions Parse(IReadOnlyList<string> args)
    {
        var o = new CommandLineOptions();
        var reader = new CommandLineReader(args);
        while (reader.MoveNext())
        {
            // Keeps the spelling as typed, so "-h" is stored as "-h" and not as "--help". Adding
            // before the switch does no harm for unknown options, since the throw discards the
            // whole object.
            o.Given.Add(reader.Option);
            switch (reader.Option)
            {
                case "--headless": o.Headless = true; break;
                // Parsing goes on after this, so "--help --bogus" still ends in the unknown option
                // error.
                case "--help" or "-h": o.ShowHelp = true; break;
                case "--level": o.Level = reader.PositiveInt(); break;
                case "--frames": o.Frames = reader.PositiveInt(); break;
                case "--seconds": o.Seconds = reader.PositiveSeconds(); break;
                case "--seed": o.Seed = reader.AnyInt(); break;
                case "--data-dir": o.DataDir = reader.Path(); break;
                case "--window": (o.WindowWidth, o.WindowHeight) = reader.WindowSize(); break;
                case "--screenshot": o.ScreenshotPath = reader.Path(); break;
                case "--report": o.ReportPath = reader.Path(); break;
                case "--record": o.RecordPath = reader.Path(); break;
                case "--replay": o.ReplayPath = reader.Path(); break;
                case "--autoplay": o.Autoplay = true; break;
                case "--ui-test":
                    if (!DeveloperBuild.Enabled) throw new CommandLineException("--ui-test is only in developer builds: run with -c Debug.");
                    o.UITest = true;
                    break;
                default: throw new CommandLineException($"Unknown option '{reader.Option}'.");
            }
        }
        // Combinations are checked only after the loop, so the order in which the options were
        // typed makes no difference.
        if (o.Headless && o.ScreenshotPath != null)
            throw new CommandLineException("--screenshot needs the window; leave out --headless.");
        // Frames and Seconds are nullable so that "not given" can be told from a number: "--replay
        // run.rec" passes, adding "--frames 100" does not.
        if (o.ReplayPath != null && (o.Frames != null || o.Seconds != null))
            throw new CommandLineException("--replay runs as many frames as were recorded; leave out --frames and --seconds.");
        return o;
    }
}
