/*
 * Turns command-line arguments into ServicesHostOptions, starting from defaults and overwriting
 * them option by option. The first bad argument ends parsing with a message. The configs folder
 * and the token are looked at only after the loop, when the final values are known.
 */
using System.Globalization;
using System.Net;

namespace Wakeline.Services;

/// <summary>The host program's options, read into <see cref="ServicesHostOptions"/>.</summary>
public static class ServicesCommandLine
{
    public const string DefaultConfigsFolder = "services/configs";

    /// <summary>
    /// A plain literal, so the defaults and mode names in it are typed out and must be changed by
    /// hand along with the constants and parsers.
    /// </summary>
    public const string Usage = """
        Wakeline.Services: the game's services host (configuration documents, server time, events).

        Usage: dotnet run --project src/Wakeline.Services -- [options]

          --port N            port to listen on (default 5080; 0 picks a free one)
          --bind ADDRESS      IP address to listen on (default 127.0.0.1)
          --token-file FILE   file holding the bearer token; without it WAKELINE_SERVICES_TOKEN,
                              then services.token in the data folder
          --configs DIR       configuration documents, DIR/<game id>/<version>.json or
                              DIR/<game id>/default.json (default services/configs)
          --data-dir DIR      the host's folder: events.jsonl, services.token
                              (default: Wakeline.Services in the user's data folder)
          --mode MODE         normal, fail, stall, 500 or garbage for every endpoint, or
                              ENDPOINT=MODE with ENDPOINT configs, info or events; may be repeated
          --events-kept N     events listed by GET /mobile/events (default 1000)
          --help              show this text

        Fault modes change while it runs: POST /control/mode {"mode": "stall"} or
        {"endpoint": "info", "mode": "500"}, from this machine, with the bearer token.
        """;

    /// <summary>The options, or a one-line message saying what is wrong; both null when help was asked for.</summary>
    public static (ServicesHostOptions? Options, string? Problem) Parse(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        int port = ServicesHostOptions.DefaultPort;
        int eventsKept = ServicesHostOptions.DefaultEventsKept;
        var bind = IPAddress.Loopback;
        string? tokenFile = null;
        string configs = DefaultConfigsFolder;
        string dataFolder = DefaultDataFolder();
        // Repeated --mode settings apply in order to this one table: "stall" then "info=normal"
        // leaves info normal and the rest stalled, while the reverse order stalls all of them.
        var modes = new FaultModes();

        for (int i = 0; i < args.Count; i++)
        {
            string option = args[i];
            // Seen only where an option name is expected: in "--port --help" the second word is
            // taken as the port's value and refused.
            if (option is "--help" or "-h") return (null, null);
            if (!option.StartsWith("--", StringComparison.Ordinal)) return (null, $"unexpected argument '{option}' (see --help)");
            if (i + 1 >= args.Count) return (null, $"{option} needs a value (see --help)");
            // Consumes the value, so the loop's own increment lands on the next option name. A
            // repeated option overwrites its earlier value, except --mode.
            string value = args[++i];
            switch (option)
            {
                case "--port":
                    // NumberStyles.None admits digits only, so "-1", "+80" and " 80" fail and no
                    // lower bound needs checking.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
                        return (null, $"--port: '{value}' is not a port number from 0 to 65535");
                    break;
                case "--bind":
                    if (!IPAddress.TryParse(value, out var address)) return (null, $"--bind: '{value}' is not an IP address");
                    bind = address;
                    break;
                case "--token-file":
                    tokenFile = value;
                    break;
                case "--configs":
                    configs = value;
                    break;
                case "--data-dir":
                    dataFolder = value;
                    break;
                case "--mode":
                    var problem = FaultModeNames.ApplySetting(value, modes);
                    if (problem != null) return (null, "--mode: " + problem);
                    break;
                case "--events-kept":
                    // At least 1, because EventJournal's constructor throws for zero or less.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out eventsKept) || eventsKept < 1)
                        return (null, $"--events-kept: '{value}' is not a whole number of at least 1");
                    break;
                default:
                    return (null, $"unknown option '{option}' (see --help)");
            }
        }

        // Also covers the default, a relative path that depends on the working directory. The data
        // folder gets no such check here.
        if (!Directory.Exists(configs)) return (null, $"--configs: the folder '{configs}' does not exist");
        // Needs both the token file and the data folder, so it waits for the loop; --data-dir may
        // then come before or after --token-file.
        var (token, origin, tokenProblem) = TokenSettings.Load(tokenFile, dataFolder, environment);
        // The message must not be null here: Main takes null options with a null problem as a
        // request for help and exits with 0.
        if (token == null) return (null, tokenProblem);
        return (new ServicesHostOptions
        {
            Token = token,
            TokenOrigin = origin,
            ConfigsFolder = configs,
            DataFolder = dataFolder,
            BindAddress = bind,
            Port = port,
            Modes = modes,
            EventsKept = eventsKept,
        }, null);
    }

    /// <summary>
    /// Create makes the user's base folder if it is missing, but not the subfolder; without it
    /// GetFolderPath would return an empty string and the result would be a relative path. Parse
    /// calls this even when --data-dir is given.
    /// </summary>
    private static string DefaultDataFolder() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Wakeline.Services");
}
