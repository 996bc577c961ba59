/*
 * Exercises the loading of the services settings by writing settings files into a ServicesWorld's
 * temporary folders, loading them and reading back the host, token, game id and online state. Most
 * tests call QuenorBuildSettings.Load directly, while the refused-host test goes through the whole
 * start hook because it also checks that start-up finishes. Log text is captured throughout, so a
 * test can look for a warning or prove that a secret is absent. The last test reads the game's
 * real content folder instead of the world's temporary one.
 */
using System.Text.Json.Nodes;
using Keel.Platform;
using QuenorSpace;

namespace Game.Tests.Services;

/// <summary>
/// Where the host, token and game id come from (shipped defaults, "services.json", environment variables), which hosts
/// are refused, and that the token never reaches the log; plus the copies the game ships in its content.
/// </summary>
public sealed class ServicesSettingsTests : IDisposable
{
    /// <summary>
    /// Environment variables belong to the whole process, so Dispose removes them; a value left
    /// behind would override the settings of later tests.
    /// </summary>
    private static readonly string[] Variables =
        [QuenorBuildSettings.HostVariable, QuenorBuildSettings.TokenVariable, QuenorBuildSettings.GameIdVariable];

    /// <summary>
    /// Has to be initialised before _world: fields initialise in textual order, and the
    /// ServicesWorld constructor points DataPaths.ContentFolder at its own temporary folder.
    /// </summary>
    private readonly string _shippedContent = DataPaths.ContentFolder;
    private readonly ServicesWorld _world = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        foreach (var variable in Variables) Environment.SetEnvironmentVariable(variable, null);
        _log.Dispose();
        _world.Dispose();
    }

    private void SettingsFile(JsonObject settings) =>
        File.WriteAllText(Path.Combine(_world.DataFolder, QuenorBuildSettings.FileName), settings.ToJsonString());

    [Fact]
    public void The_environment_overrides_the_data_folders_file_which_overrides_the_shipped_defaults()
    {
        SettingsFile(new JsonObject { ["host"] = "https://services.example", ["token"] = "file-token", ["gameId"] = "abc123" });
        QuenorBuildSettings.Load();
        Assert.Equal("abc123", QuenorConfig.gameId);
        Assert.Equal("file-token", QuenorBuildSettings.token);
        Assert.Equal("https://services.example/", QuenorBuildSettings.host!.ToString());

        // The game id variable stays unset, so the id still comes from the file: each value is
        // overridden on its own, not the settings as a whole.
        Environment.SetEnvironmentVariable(QuenorBuildSettings.HostVariable, "127.0.0.1:1");
        Environment.SetEnvironmentVariable(QuenorBuildSettings.TokenVariable, "env-token");
        QuenorBuildSettings.Load();
        Assert.Equal("abc123", QuenorConfig.gameId);
        Assert.Equal("env-token", QuenorBuildSettings.token);
        // A bare host name means https.
        Assert.Equal("https://127.0.0.1:1/", QuenorBuildSettings.host!.ToString());

        // The token variable is still set here, so being offline shows that a token without a host
        // is not enough. The game id falls back to the one ServicesWorld wrote into its shipped
        // settings.
        File.Delete(Path.Combine(_world.DataFolder, QuenorBuildSettings.FileName));
        Environment.SetEnvironmentVariable(QuenorBuildSettings.HostVariable, null);
        QuenorBuildSettings.Load();
        Assert.Equal(ServicesWorld.GameId, QuenorConfig.gameId);
        Assert.False(QuenorBuildSettings.IsOnline);

        // One capture covers all three loads, so these checks hold for both token sources. The
        // game id is logged only as its fingerprint.
        Assert.DoesNotContain("file-token", _log.AllText);
        Assert.DoesNotContain("env-token", _log.AllText);
        Assert.DoesNotContain("abc123", _log.AllText);
        Assert.Contains(QuenorBuildSettings.Fingerprint("abc123"), _log.AllText);
    }

    /// <summary>
    /// Plain http is refused even for a private network address. Credentials or a query in an https
    /// address give the same warning as a wrong scheme.
    /// </summary>
    [Theory]
    [InlineData("http://services.example", "plain http")]
    [InlineData("http://192.168.1.20:5080", "plain http")]
    [InlineData("ftp://services.example", "not an http or https address")]
    [InlineData("https://user:pw@services.example", "not an http or https address")]
    [InlineData("https://services.example/?x=1", "not an http or https address")]
    public void A_host_that_could_expose_the_token_is_refused_and_the_game_stays_offline(string host, string warning)
    {
        // PointAt also writes a valid token, so the refusal can only come from the host.
        _world.PointAt(host);
        _world.StartGame();

        Assert.False(QuenorBuildSettings.IsOnline);
        Assert.Contains(_log.Warnings, w => w.Contains(warning, StringComparison.Ordinal));
        Assert.True(QuenorManager.initialized);
        Assert.DoesNotContain(_world.Token, _log.AllText);
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080")]
    [InlineData("http://localhost:5080")]
    [InlineData("http://[::1]:5080")]
    public void Plain_http_is_allowed_on_this_machine(string host)
    {
        // Nothing listens at these addresses: IsOnline reflects accepted settings, not a working
        // connection.
        _world.PointAt(host);
        QuenorBuildSettings.Load();
        Assert.True(QuenorBuildSettings.IsOnline);
    }

    /// <summary>
    /// The rows are a missing token, an id with characters that are not allowed, a host of the
    /// wrong JSON type, and JSON cut off in the middle.
    /// </summary>
    [Theory]
    [InlineData("""{"host": "https://services.example"}""", "no services token")]
    [InlineData("""{"host": "https://services.example", "token": "t", "gameId": "not/an id"}""", "game id")]
    [InlineData("""{"host": 5080}""", "not a string")]
    [InlineData("""{"host": """, "could not be read")]
    public void Incomplete_or_damaged_settings_leave_the_game_offline_with_a_warning(string settings, string warning)
    {
        File.WriteAllText(Path.Combine(_world.DataFolder, QuenorBuildSettings.FileName), settings);
        QuenorBuildSettings.Load();

        Assert.False(QuenorBuildSettings.IsOnline);
        Assert.Contains(_log.Warnings, w => w.Contains(warning, StringComparison.Ordinal));
    }

    [Fact]
    public void The_shipped_content_names_the_game_and_ships_a_readable_configuration_for_it()
    {
        string folder = Path.Combine(_shippedContent, QuenorRemoteConfig.ShippedFolder);
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "services.settings")))!.AsObject();
        // The exact key list makes the test fail if a host or token is ever added to the shipped
        // file.
        Assert.Equal(["gameId", "adsSdkKey"], settings.Select(p => p.Key).ToArray());
        Assert.Matches("^[A-Za-z0-9_-]{86}$", (string)settings["adsSdkKey"]!);
        string gameId = (string)settings["gameId"]!;
        Assert.Matches("^[0-9a-f]{32}$", gameId);

        var copies = Directory.GetFiles(folder, "GameConfig_*");
        // Without this check the loop below would pass on an empty folder.
        Assert.NotEmpty(copies);
        foreach (var copy in copies)
        {
            Assert.StartsWith("GameConfig_" + gameId + "_", Path.GetFileName(copy));
            Assert.True(QuenorRemoteConfig.TryApply(File.ReadAllText(copy), fromNetwork: false, out string? problem), problem);
        }
    }
}
