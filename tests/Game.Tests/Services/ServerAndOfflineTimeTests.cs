/*
 * Checks the host's clock as Quenor.GetServerTime returns it, and the offline time
 * QuenorOfflineManager adds up while the host does not answer. ServerTime runs frames until the
 * answer is complete. The tracking tests ship a document that turns tracking on, start the game,
 * let engine time pass and read the total back from the settings file. Faulty hosts run on the
 * virtual clock there, so long stretches need no real waiting.
 */
using System.Text.Json.Nodes;
using Keel;
using Keel.Timing;
using QuenorSpace;
using Wakeline.Services;

namespace Game.Tests.Services;

/// <summary>The host's time and -1 for every way of not getting it; offline time added up, kept and reported later.</summary>
public sealed class ServerAndOfflineTimeTests : IDisposable
{
    /// <summary>
    /// Tracking is off by default, so a test that needs it ships this document; being on the
    /// device, it applies even when the host fails.
    /// </summary>
    private const string OfflineTracking = """{"internals": {"offline_time_enabled": true}}""";

    private readonly ServicesWorld _world = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// The frames run on the test's own thread, so Result is read only once the answer is complete.
    /// A request that outlasts its time-out by half a second fails the assertion.
    /// </summary>
    private static int ServerTime()
    {
        var answer = Quenor.GetServerTime();
        Assert.True(ServicesWorld.RunUntil(() => answer.IsCompleted, QuenorServerManager.RequestTimeout + 0.5));
        return answer.Result;
    }

    /// <summary>
    /// Reads the file and not the value in memory, so it shows what a later run would find.
    /// </summary>
    private float SavedOfflineTime() => (float)JsonNode.Parse(File.ReadAllText(_world.SettingsPath))!["offlineTime"]!;

    [Fact]
    public void The_server_time_is_the_hosts_clock()
    {
        _world.StartHost();
        _world.StartGame(realClock: true);

        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        Assert.InRange(ServerTime(), now - 5, now + 5);
        Assert.DoesNotContain(_world.Token, _log.AllText);
    }

    [Theory]
    [InlineData("no host")]
    [InlineData("down")]
    [InlineData("fail")]
    [InlineData("stall")]
    [InlineData("500")]
    [InlineData("garbage")]
    [InlineData("wrong token")]
    public void Every_failure_gives_minus_one_within_the_time_out(string failure)
    {
        // "no host" matches no case, so the game starts with no host configured.
        switch (failure)
        {
            case "down": _world.PointAtClosedPort(); break;
            case "fail": _world.StartHost(FaultMode.Fail); break;
            case "stall": _world.StartHost(FaultMode.Stall); break;
            case "500": _world.StartHost(FaultMode.ServerError); break;
            case "garbage": _world.StartHost(FaultMode.Garbage); break;
            // The host must be started first, as its address is reused; only the token differs
            // from the right one.
            case "wrong token": _world.StartHost(); _world.PointAt(_world.Host!.Address.ToString(), "not-the-token"); break;
        }
        // A stall ends by the time-out alone, so it can run on the virtual clock; the other
        // failures need real time for the connection.
        _world.StartGame(realClock: failure != "stall");
        double start = Time.RealTimeSinceStartup;

        Assert.Equal(-1, ServerTime());
        Assert.InRange(Time.RealTimeSinceStartup - start, 0, QuenorServerManager.RequestTimeout + 0.1);
    }

    /// <summary>
    /// 12.5 is the telling case: it gives 12, where rounding halves up would give 13. 13.5 gives 14
    /// either way.
    /// </summary>
    [Theory]
    [InlineData(12.5f, "12")]
    [InlineData(13.5f, "14")]
    [InlineData(30.2f, "30")]
    [InlineData(0.49f, "0")]
    public void Offline_time_is_reported_in_whole_seconds_halves_to_even(float seconds, string reported) =>
        Assert.Equal(reported, QuenorOfflineManager.AdjustTimeForAnalytics(seconds));

    [Fact]
    public void Offline_time_grows_in_steps_is_kept_in_the_settings_file_and_reported_in_a_later_run()
    {
        _world.ShippedDocument(OfflineTracking);
        var host = _world.StartHost(FaultMode.Fail);
        _world.StartGame();
        Assert.True(ServicesWorld.StartUp());
        Assert.True(QuenorRemoteConfig.gameInternalSettings.offline_time_enabled);

        // 35 s of play with the host failing: the first check starts the stretch, then steps of at least 10 s.
        ServicesWorld.RunUntil(() => false, 35);
        // The condition above is never met, so RunUntil simply lets the 35 seconds pass. The saved
        // total may trail them, as time since the last step is not yet added.
        float total = SavedOfflineTime();
        Assert.InRange(total, 29f, 35f);
        Assert.True(QuenorOfflineManager.IsServerOfflineNow);
        Assert.DoesNotContain(_world.Events, e => e.Name == "offline_time");

        // The game is closed and started again; now the host answers.
        host.Modes.SetAll(FaultMode.Normal);
        QuenorServices.Reset();
        _world.Events.Clear();
        _world.StartGame(realClock: true);
        // Read straight after the start, before the host can be asked, so the total must have come
        // from the settings file.
        Assert.Equal(total, QuenorManager.offlineTime);
        Assert.True(ServicesWorld.RunUntil(() => _world.Events.Exists(e => e.Name == "offline_time"), 10));
        Assert.Equal(QuenorOfflineManager.AdjustTimeForAnalytics(total), _world.Events.Find(e => e.Name == "offline_time").Context);
        // The total is cleared once reported, so the same seconds are not reported again.
        Assert.Equal(0f, SavedOfflineTime());
        Assert.False(QuenorOfflineManager.IsServerOfflineNow);
    }

    [Fact]
    public void Online_throughout_the_tracker_checks_every_second_and_writes_nothing()
    {
        _world.ShippedDocument(OfflineTracking);
        _world.StartHost();
        _world.StartGame(realClock: true);
        Assert.True(ServicesWorld.StartUp());
        // Taken after start-up, so that writes made during it do not count.
        var written = File.GetLastWriteTimeUtc(_world.SettingsPath);

        // Long enough for at least two of the checks made each second.
        ServicesWorld.RunUntil(() => false, 2.5);
        Assert.False(QuenorOfflineManager.IsServerOfflineNow);
        Assert.Equal(written, File.GetLastWriteTimeUtc(_world.SettingsPath));
        Assert.DoesNotContain(_world.Events, e => e.Name == "offline_time");
    }

    [Fact]
    public void Disabling_the_services_object_stops_the_tracking()
    {
        _world.ShippedDocument(OfflineTracking);
        _world.StartHost(FaultMode.Fail);
        _world.StartGame();
        Assert.True(ServicesWorld.StartUp());
        ServicesWorld.RunUntil(() => false, 12);
        Assert.True(QuenorOfflineManager.IsServerOfflineNow);

        QuenorManager.instance!.Enabled = false;
        // A check already under way may still finish; none starts after it.
        ServicesWorld.RunUntil(() => false, QuenorServerManager.RequestTimeout + 0.5);
        // Read only after the wait, so that a check already under way cannot change it later. The
        // 25 seconds that follow would hold two further steps if tracking were still running.
        float total = SavedOfflineTime();
        ServicesWorld.RunUntil(() => false, 25);
        Assert.Equal(total, SavedOfflineTime());
    }
}
