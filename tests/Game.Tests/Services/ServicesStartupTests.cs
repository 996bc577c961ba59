/*
 * Drives the services layer through ServicesWorld.StartGame and engine frames, then checks the
 * settings file, the static state of QuenorManager and the recorded events. With no host
 * configured, start-up completes inside StartGame; with a stalled host it needs frames, which
 * RunUntil supplies up to a limit of engine time. Time is virtual here, so waits of seconds or
 * minutes are simulated by running frames or advancing the clock. Files that a test wants read at
 * start-up must be written before StartGame.
 */
using System.Text.Json.Nodes;
using Keel;
using Keel.Platform;
using Keel.Scenes;
using Keel.Timing;
using QuenorSpace;

namespace Game.Tests.Services;

/// <summary>
/// The services object's start-up through the start hook and the engine's frames: the settings file on a first run,
/// with some keys, or damaged; the order of the start-up and its waits; returning from the background.
/// </summary>
public sealed class ServicesStartupTests : IDisposable
{
    /// <summary>
    /// The order matters: tests compare this list with the file's keys as a sequence, so a key that
    /// is added, dropped or moved in the saved settings must change here too.
    /// </summary>
    private static readonly string[] SettingsKeys =
    [
        "deviceId", "source", "campaign", "creative", "tracker", "externalDeviceId", "sourceAppId",
        "offlineTime", "level", "stage", "trackingPopupShown", "registeredSKAD",
    ];

    private readonly ServicesWorld _world = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Parses the file again on each call, so a test sees the latest write.
    /// </summary>
    private JsonObject SettingsFile() => JsonNode.Parse(File.ReadAllText(_world.SettingsPath))!.AsObject();

    [Fact]
    public void A_first_run_creates_the_device_id_and_writes_every_key_in_order()
    {
        _world.StartGame();

        var file = SettingsFile();
        Assert.Equal(SettingsKeys, file.Select(p => p.Key).ToArray());
        Assert.Equal(SystemInfo.DeviceUniqueId, (string)file["deviceId"]!);
        Assert.False(string.IsNullOrEmpty(QuenorManager.deviceId));
        Assert.Equal((string)file["deviceId"]!, QuenorManager.deviceId);
        Assert.Equal(0f, (float)file["offlineTime"]!);
        Assert.Equal(0, (int)file["level"]!);
        Assert.False((bool)file["registeredSKAD"]!);
        // A leftover temporary file would mean that a write was not completed or not cleaned up.
        Assert.Empty(Directory.GetFiles(_world.DataFolder, "*.tmp"));
    }

    [Fact]
    public void A_file_with_some_keys_keeps_them_and_the_next_write_holds_all_keys()
    {
        // The file lacks most keys and has one that the game does not know. Missing text reads as
        // empty, and the unknown key is gone after the next save, since the key list must match
        // exactly.
        File.WriteAllText(_world.SettingsPath, """{"deviceId":"dev-7","source":"ads","offlineTime":12.5,"unknown":[1,2]}""");
        _world.StartGame();

        Assert.Equal("dev-7", QuenorManager.deviceId);
        Assert.Equal("ads", QuenorManager.source);
        Assert.Equal(12.5f, QuenorManager.offlineTime);
        Assert.Equal("", QuenorManager.campaign);
        Assert.False(QuenorManager.CheckSource());

        QuenorManager.SaveSettings();
        var file = SettingsFile();
        Assert.Equal(SettingsKeys, file.Select(p => p.Key).ToArray());
        Assert.Equal("ads", (string)file["source"]!);
        Assert.Equal(12.5f, (float)file["offlineTime"]!);
    }

    /// <summary>
    /// The rows are JSON cut off in the middle, an array as the root, a value of the wrong type,
    /// and a literal null, which parses without error but holds no object.
    /// </summary>
    [Theory]
    [InlineData("{\"deviceId\": \"dev-7\", ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"level\": \"three\"}")]
    [InlineData("null")]
    public void A_damaged_file_is_moved_aside_with_a_warning_and_rebuilt(string damaged)
    {
        File.WriteAllText(_world.SettingsPath, damaged);
        _world.StartGame();

        var aside = Directory.GetFiles(_world.DataFolder, QuenorManager.SettingsFileName + ".bad-*");
        Assert.Single(aside);
        // The damaged text is kept unchanged under the new name. Nothing is salvaged from it: the
        // first row holds dev-7, yet the rebuilt settings use the system's device id.
        Assert.Equal(damaged, File.ReadAllText(aside[0]));
        Assert.Contains(_log.Warnings, w => w.StartsWith("Quenor save file was invalid!", StringComparison.Ordinal) && w.Contains(aside[0]));
        Assert.Equal(SettingsKeys, SettingsFile().Select(p => p.Key).ToArray());
        Assert.Equal(SystemInfo.DeviceUniqueId, QuenorManager.deviceId);
    }

    [Fact]
    public void A_settings_file_that_cannot_be_written_is_an_error_and_play_goes_on()
    {
        // A folder at the settings file's path makes the write fail.
        Directory.CreateDirectory(_world.SettingsPath);
        // Opened before StartGame, because the expected error is logged during start-up.
        using var expected = LoggedErrors.Expect("Setting save exception: ");
        _world.StartGame();

        Assert.True(ServicesWorld.StartUp());
        Assert.Contains(_log.Errors, e => e.StartsWith("Setting save exception: ", StringComparison.Ordinal));
        // The device id still exists in memory although it could not be stored.
        Assert.False(string.IsNullOrEmpty(QuenorManager.savedSettings!.deviceId));
    }

    [Fact]
    public void Without_a_host_start_up_finishes_in_the_start_hook_in_order_and_a_second_init_does_nothing()
    {
        _world.StartGame();
        var services = GameObject.Find<QuenorManager>();
        Assert.NotNull(services);
        Assert.Equal(QuenorManager.ObjectName, services!.GameObject.Name);
        Assert.Same(SceneSystem.PersistentScene, services.GameObject.Scene);
        // Nothing to wait for: the start hook itself finishes the start-up, before the first frame.
        Assert.True(Publisher.Initialized);
        Assert.True(QuenorRemoteConfig.initialized);

        Assert.Equal(["app_start", "fcm_token"], _world.Events.Select(e => e.Name).ToArray());
        Assert.Matches(@"^11-01-2023; Load time: \d+ms$", _world.Events[0].Context);
        // The pattern above fixes the shape of the text; this ties its number to the measured load
        // time.
        Assert.Equal($"11-01-2023; Load time: {QuenorManager.loadMilliseconds}ms", _world.Events[0].Context);

        // Both entry points are called again, and the frames give a second object or repeated
        // events time to appear. A count of two means one of each event.
        Quenor.Init();
        QuenorConfig.init();
        Engine.RunFrames(3);
        var all = new List<QuenorManager>();
        // Inactive objects are included so that a hidden duplicate is found as well.
        SceneSystem.FindAll(includeInactive: true, all);
        Assert.Single(all);
        Assert.Equal(2, _world.Events.Count(e => e.Name is "app_start" or "fcm_token"));
    }

    [Fact]
    public void Start_up_waits_for_the_configuration_polling_every_tenth_of_a_second()
    {
        _world.StartHost(Wakeline.Services.FaultMode.Stall);
        _world.StartGame();

        // The stalled host never delivers a configuration, so start-up gives up on it about five
        // seconds in: not yet at 4.9 seconds, but within the next 0.2.
        Assert.False(ServicesWorld.RunUntil(() => QuenorManager.initialized, 4.9));
        Assert.False(QuenorRemoteConfig.initialized);
        Assert.True(ServicesWorld.RunUntil(() => QuenorRemoteConfig.initialized, 0.2));
        double configReady = Time.GameTime;
        Assert.True(ServicesWorld.StartUp(0.2));
        // The manager notices a ready configuration only at its next poll, so it may lag by one
        // poll interval plus one frame of a sixtieth of a second.
        Assert.InRange(Time.GameTime - configReady, 0, QuenorManager.ConfigPollSeconds + 1.0 / 60);
        // The load time includes the wait for the configuration.
        Assert.InRange(QuenorManager.loadMilliseconds, 5000, 5200);
    }

    [Fact]
    public void A_test_ads_configuration_that_asks_for_consent_still_finishes_start_up()
    {
        _world.ShippedDocument("""{"internals": {"gdpr_enabled": true}, "gdpr": "true", "ad_config": {"test_ads": true}}""");
        _world.StartGame();

        // Consent is still unset and gdprDone still false afterwards, so start-up did not wait for
        // an answer.
        Assert.True(ServicesWorld.StartUp(1));
        Assert.True(QuenorRemoteConfig.IsNotUserConsentSet());
        Assert.False(QuenorAds.gdprDone);
    }

    /// <summary>
    /// The limit is inclusive: 120 seconds away counts as a new start, 119 does not.
    /// </summary>
    [Theory]
    [InlineData(119, false)]
    [InlineData(120, true)]
    public void Coming_back_after_two_minutes_away_counts_as_a_new_start(int secondsAway, bool sendsStart)
    {
        _world.StartGame();
        Assert.True(ServicesWorld.StartUp());
        // Drops the events of the first start, so that only those caused by coming back are
        // counted.
        _world.Events.Clear();
        var clock = (VirtualClock)Time.Clock;

        ApplicationEvents.RaiseFocus(false);
        // Moves time on without running frames, as when the game is suspended.
        clock.Advance(secondsAway);
        ApplicationEvents.RaiseFocus(true);
        // This start carries an empty context, without the load time that the first one reports.
        Assert.Equal(sendsStart ? [("app_start", "")] : [], _world.Events);

        // Resuming from a pause without a focus change sends nothing, however long the pause.
        ApplicationEvents.RaisePause(true);
        clock.Advance(secondsAway);
        ApplicationEvents.RaisePause(false);
        Assert.Equal(sendsStart ? 1 : 0, _world.Events.Count);
    }

    [Fact]
    public void Every_frame_is_counted_for_the_ping()
    {
        _world.StartGame();
        Engine.RunFrames(5);
        // Measured as a difference, so frames counted during start-up do not matter.
        int before = QuenorManager.framesCountFPS;
        Engine.RunFrames(10);
        Assert.Equal(before + 10, QuenorManager.framesCountFPS);
    }
}
