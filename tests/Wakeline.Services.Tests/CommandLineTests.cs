/*
 * Feeds argument lists to ServicesCommandLine.Parse and checks the pair it returns: options on
 * success, a problem text on failure, neither for help. A lookup function passed in plays the part
 * of the environment variables, so a test decides which token it finds. The private Parse helper
 * supplies a configs folder, a data folder and a token, so a case fails only for the argument it
 * adds. Token precedence is tested directly on TokenSettings.Load.
 */
using System.Net;

namespace Wakeline.Services.Tests;

public sealed class CommandLineTests : IDisposable
{
    private readonly TestFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Every_option_reaches_the_host_options()
    {
        string configs = Path.Combine(_folder.Path, "configs");
        Directory.CreateDirectory(configs);
        // The blanks and line break around the token must be trimmed, as the expected value below
        // has neither.
        string tokenFile = _folder.Write("secret/services.token", "  tok.en.sig\n");

        // The helper has already put a --configs in front of these, so the check on ConfigsFolder
        // also shows that the later value wins.
        var (options, problem) = Parse(
            "--port", "0", "--bind", "::1", "--token-file", tokenFile, "--configs", configs, "--data-dir", _folder.File("data"),
            "--mode", "stall", "--mode", "info=500", "--events-kept", "5");

        Assert.Null(problem);
        Assert.NotNull(options);
        Assert.Equal(0, options.Port);
        Assert.Equal(IPAddress.IPv6Loopback, options.BindAddress);
        Assert.Equal("tok.en.sig", options.Token);
        Assert.Equal(tokenFile, options.TokenOrigin);
        Assert.Equal(configs, options.ConfigsFolder);
        Assert.Equal(_folder.File("data"), options.DataFolder);
        Assert.Equal(5, options.EventsKept);
        // A mode without an endpoint applies to all three; info=500 after it then replaces only
        // the one for info.
        Assert.Equal("configs=stall, info=500, events=stall", options.Modes.ToString());
    }

    [Fact]
    public void The_defaults_are_loopback_port_5080_and_the_repository_configs_folder()
    {
        Directory.CreateDirectory(_folder.File("data"));
        // The returned path is dropped: the call matters only for the folders it prepares, since a
        // configs folder that does not exist is refused.
        _folder.File("services/configs/x");
        string previous = Environment.CurrentDirectory;
        try
        {
            Environment.CurrentDirectory = _folder.Path;
            var (options, problem) = ServicesCommandLine.Parse(["--data-dir", _folder.File("data")], v => v == TokenSettings.EnvironmentVariable ? "t" : null);
            Assert.Null(problem);
            Assert.Equal(IPAddress.Loopback, options!.BindAddress);
            Assert.Equal(ServicesHostOptions.DefaultPort, options.Port);
            Assert.Equal(ServicesCommandLine.DefaultConfigsFolder, options.ConfigsFolder);
            Assert.All(FaultModes.Endpoints, e => Assert.Equal(FaultMode.Normal, options.Modes[e]));
        }
        finally
        {
            // The current directory belongs to the whole process, and Dispose deletes this folder,
            // so it must be put back even when an assertion fails.
            Environment.CurrentDirectory = previous;
        }
    }

    /// <summary>
    /// Each string is split at its spaces, so a value here cannot contain a blank. "--port" alone
    /// comes last in the list and finds no value; "info=" yields an empty mode name.
    /// </summary>
    [Theory]
    [InlineData("--port 70000", "--port")]
    [InlineData("--port -1", "--port")]
    [InlineData("--port x", "--port")]
    [InlineData("--bind localhost", "--bind")]
    [InlineData("--mode slow", "unknown mode 'slow'")]
    [InlineData("--mode ads=500", "unknown endpoint 'ads'")]
    [InlineData("--mode info=", "unknown mode ''")]
    [InlineData("--events-kept 0", "--events-kept")]
    [InlineData("--frobnicate 1", "unknown option '--frobnicate'")]
    [InlineData("--port", "--port needs a value")]
    [InlineData("stray", "unexpected argument 'stray'")]
    [InlineData("--configs /nonexistent/configs", "does not exist")]
    public void A_bad_option_is_one_message(string args, string message)
    {
        var (options, problem) = Parse(args.Split(' '));

        Assert.Null(options);
        Assert.Contains(message, problem);
    }

    [Fact]
    public void Help_gives_neither_options_nor_a_problem()
    {
        // Help wins over the valid option before it and needs no token, as the lookup gives null.
        Assert.Equal((null, null), ServicesCommandLine.Parse(["--port", "1", "--help"], _ => null));
        Assert.Contains("--token-file", ServicesCommandLine.Usage);
    }

    [Fact]
    public void The_token_comes_from_the_file_given_then_the_environment_then_the_data_folder()
    {
        string data = _folder.File("data/x");
        data = Path.GetDirectoryName(data)!;
        string given = _folder.Write("given.token", "from-file\n");
        _folder.Write("data/" + TokenSettings.DataFolderFileName, "from-data-folder");
        Func<string, string?> withVariable = v => v == TokenSettings.EnvironmentVariable ? " from-environment " : null;

        Assert.Equal("from-file", TokenSettings.Load(given, data, withVariable).Token);
        // Compares the whole result: the trimmed token, the variable's name as its origin, and no
        // problem.
        Assert.Equal(("from-environment", TokenSettings.EnvironmentVariable, (string?)null), TokenSettings.Load(null, data, withVariable));
        Assert.Equal("from-data-folder", TokenSettings.Load(null, data, _ => null).Token);
        // An empty variable counts as unset, so the search goes on to the data folder.
        Assert.Equal("from-data-folder", TokenSettings.Load(null, data, _ => "").Token);
    }

    [Theory]
    [InlineData(null, "no services token")]
    [InlineData("", "the token is empty")]
    [InlineData("two words", "blank")]
    [InlineData("missing", "does not exist")]
    public void Without_a_usable_token_the_host_does_not_start(string? tokenFileText, string message)
    {
        // The text also selects the case: null passes no --token-file, "missing" names a file that
        // is never written, and anything else becomes the file's content.
        string? tokenFile = tokenFileText switch
        {
            null => null,
            "missing" => _folder.File("missing.token"),
            _ => _folder.Write("bad.token", tokenFileText),
        };
        Directory.CreateDirectory(_folder.File("configs/x"));
        var args = new List<string> { "--configs", _folder.File("configs"), "--data-dir", _folder.File("data") };
        if (tokenFile != null) args.AddRange(["--token-file", tokenFile]);

        // Called directly because the Parse helper's lookup would supply a token and hide the
        // missing one.
        var (options, problem) = ServicesCommandLine.Parse(args, _ => null);

        Assert.Null(options);
        Assert.Contains(message, problem);
    }

    private (ServicesHostOptions? Options, string? Problem) Parse(params string[] args)
    {
        Directory.CreateDirectory(_folder.File("default-configs/x"));
        // The caller's arguments come after these defaults and can therefore override them. The
        // lookup below supplies a token for cases that name no token file.
        var all = new List<string> { "--configs", _folder.File("default-configs"), "--data-dir", _folder.File("data") };
        all.AddRange(args);
        return ServicesCommandLine.Parse(all, v => v == TokenSettings.EnvironmentVariable ? "env-token" : null);
    }
}
