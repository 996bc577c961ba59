using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Wakeline.Services;

namespace Wakeline.Tests;

/// <summary>
/// The game as a player starts it, against our services host on this machine: with no host, with the host down,
/// stalling and answering garbage it still reaches the race, within the loading time plus the configuration's
/// time-out, logs no error, and never writes the token or the game id to its log.
/// </summary>
public class ServicesHostRunTests
{
    private static readonly TimeSpan Deadline = TimeSpan.FromMinutes(2);

    // The loading screen's minimum, the configuration request's time-out and its poll, and building the race.
    private const double MinLoading = 1.5, ConfigTimeout = 5.0, ConfigPoll = 0.1, BuildAllowance = 1.5;

    private static string Game => Path.Combine(AppContext.BaseDirectory, "Wakeline");

    private static string ShippedGameId()
    {
        var settings = Path.Combine(ChildProcess.FindAbove("Wakeline.slnx"), "content", "services", "services.settings");
        return (string)JsonNode.Parse(File.ReadAllText(settings))!["gameId"]!;
    }

    [Theory]
    [InlineData("none")]
    [InlineData("down")]
    [InlineData("stall")]
    [InlineData("garbage")]
    public async Task The_game_reaches_the_race_whatever_the_host_does(string host)
    {
        using var dir = new TempDirectory("wakeline-services-run-");
        string token = "eyJ0." + Guid.NewGuid().ToString("N") + ".sig";
        await using var services = host is "stall" or "garbage" ? await StartHost(dir, token, host == "stall" ? FaultMode.Stall : FaultMode.Garbage) : null;
        string? address = host switch
        {
            "none" => null,
            "down" => $"http://127.0.0.1:{ClosedPort()}",
            _ => services!.Address.ToString(),
        };

        // A returning player: the terms were accepted in an earlier run, so the loading time is the services' alone.
        SaveFiles.AcceptTerms(dir.File("d"));
        var result = await ChildProcess.RunAsync(Game, ["--headless", "--seconds", "10", "--report", "r.json", "--data-dir", "d"], dir.Path, Deadline,
            [new("WAKELINE_SERVICES_HOST", address), new("WAKELINE_SERVICES_TOKEN", address == null ? null : token), new("WAKELINE_GAME_ID", null)]);

        Assert.True(result.ExitCode == 0, result.ToString());
        var report = RunChecks.ReportOfCleanRun(dir.File("d"), dir.File("r.json"), result.Output);
        var servicesReport = report["services"]!.AsObject();
        Assert.Equal(address != null, (bool)servicesReport["online"]!);
        Assert.True((bool)servicesReport["initialized"]!);
        // The shipped copy is the one in force: the host never gave a readable answer.
        Assert.Equal("shipped", (string)servicesReport["configuration"]!);

        double ready = (double)report["gameReadySeconds"]!;
        double waited = host == "stall" ? ConfigTimeout + ConfigPoll : MinLoading;
        Assert.InRange(ready, waited, Math.Max(waited, MinLoading) + BuildAllowance);
        if (host == "stall") Assert.InRange((long)servicesReport["loadMilliseconds"]!, 5000, 5200);

        string log = RunChecks.ReadLog(dir.File(Path.Combine("d", GameRunner.LogFileName)));
        Assert.DoesNotContain(token, log);
        Assert.DoesNotContain(ShippedGameId(), log);
        Assert.DoesNotContain(token, result.Output);
        Assert.True(File.Exists(dir.File(Path.Combine("d", "QuenorSettings.json"))));
    }

    [Fact]
    public async Task A_first_run_against_a_good_host_delivers_a_finished_levels_events_there_as_its_journal_has_them()
    {
        using var dir = new TempDirectory("wakeline-services-events-");
        string token = "eyJ0." + Guid.NewGuid().ToString("N") + ".sig";
        await using var services = await StartHost(dir, token, FaultMode.Normal);

        // A first run: the pilot accepts the consent popup as a player would, then races level 1 to the finish.
        var result = await ChildProcess.RunAsync(Game, ["--headless", "--autoplay", "--seconds", "75", "--report", "r.json", "--data-dir", "d"], dir.Path, Deadline,
            [new("WAKELINE_SERVICES_HOST", services.Address.ToString()), new("WAKELINE_SERVICES_TOKEN", token), new("WAKELINE_GAME_ID", null)]);

        Assert.True(result.ExitCode == 0, result.ToString());
        var report = RunChecks.ReportOfCleanRun(dir.File("d"), dir.File("r.json"), result.Output);
        Assert.True((int)report["levelsCompleted"]! >= 1, $"the pilot finished no level:\n{report}");
        Assert.Contains("Consent: the terms were accepted.", result.Output, StringComparison.Ordinal);
        string[] journal = File.ReadAllLines(dir.File(Path.Combine("d", QuenorSpace.QuenorEventJournal.FileName)));
        var names = journal.Select(line => (string)JsonNode.Parse(line)!["event"]!).ToList();
        Assert.Equal(["app_start", "fcm_token"], names[..2]);
        Assert.Contains("ping", names);
        int start = names.IndexOf("level_start"), complete = names.IndexOf("level_complete");
        Assert.True(start >= 0 && complete > start, $"no level_start then level_complete in the journal: {string.Join(", ", names)}");
        // The quitting game waits for the last posts, so every journal line arrived, in order.
        var received = services.Events.Latest().Select(e => JsonNode.Parse(e)!.AsObject()).ToArray();
        Assert.Equal(journal.Length, received.Length);
        for (int i = 0; i < received.Length; i++)
        {
            var line = JsonNode.Parse(journal[i])!.AsObject();
            Assert.Equal((string)line["event"]!, (string)received[i]["event"]!);
            Assert.Equal(line["payload"]!.ToJsonString(), received[i]["payload"]!.ToJsonString());
        }
        Assert.DoesNotContain(token, string.Join("\n", journal));
        Assert.DoesNotContain(ShippedGameId(), string.Join("\n", journal));
    }

    private static async Task<ServicesHost> StartHost(TempDirectory dir, string token, FaultMode mode)
    {
        var modes = new FaultModes();
        modes.SetAll(mode);
        return await ServicesHost.StartAsync(new ServicesHostOptions
        {
            Token = token,
            ConfigsFolder = Path.Combine(ChildProcess.FindAbove("Wakeline.slnx"), "services", "configs"),
            DataFolder = dir.File("host"),
            Port = 0,
            Modes = modes,
        });
    }

    private static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
