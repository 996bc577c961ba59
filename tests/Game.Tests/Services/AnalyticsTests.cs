/*
 * Runs the game with its services layer against a world of temporary state and checks what the
 * event journal holds afterwards. A test starts the game, advances it with RunFor or RunUntil,
 * calls the game-facing entry points and then reads the events back through Journal or Sent. Those
 * readers go through JournalPath, which drains the background writer first. The services keep
 * their state in statics, so a simulated second run needs QuenorServices.Reset before StartGame.
 * Tests without a host step the clock frame by frame; those with one use the real clock, because
 * their posts take real time.
 */
using System.Text.Json.Nodes;
using Keel;
using Keel.Platform;
using Keel.Scenes;
using Keel.Timing;
using QuenorSpace;

namespace Game.Tests.Services;

/// <summary>
/// Events from the services layer to the desktop bridge's journal in the data folder: the payload text, what is
/// dropped, the frame-rate ping, exception reports from the engine's log, level-end side effects and attribution.
/// </summary>
public sealed class AnalyticsTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the world exists before the log capture begins,
    /// and Dispose takes them down in reverse. xUnit builds a new instance for each test case, so
    /// neither is shared between cases.
    /// </summary>
    private readonly ServicesWorld _world = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    // The journal writes off the main thread: every look at the file first waits for the lines under way.
    private string JournalPath
    {
        // The getter has a side effect: it blocks on Flush and fails the test if the lines do not
        // arrive. Reading the file by a path built elsewhere would race with the writer.
        get
        {
            Assert.True(QuenorEventJournal.Flush(), "the journal's lines did not reach the file");
            return Path.Combine(_world.DataFolder, QuenorEventJournal.FileName);
        }
    }

    /// <summary>
    /// Each line must parse as one JSON object, so a torn line fails the test here. A journal that
    /// was never created reads as an empty list, which lets tests assert that nothing was sent.
    /// </summary>
    private List<JsonObject> Journal() =>
        File.Exists(JournalPath) ? File.ReadAllLines(JournalPath).Select(line => JsonNode.Parse(line)!.AsObject()).ToList() : [];

    private List<JsonObject> Sent(string name) => Journal().Where(e => (string)e["event"]! == name).ToList();

    /// <summary>
    /// Steps whole frames until the engine clock has moved by the given seconds. The 1e-9 margin
    /// absorbs rounding in the summed frame times, which could otherwise cost one extra frame and
    /// push a check past a timer's edge.
    /// </summary>
    private static void RunFor(double seconds)
    {
        double end = Time.RealTimeSinceStartup + seconds;
        while (Time.RealTimeSinceStartup < end - 1e-9) Engine.RunFrame();
    }

    /// <summary>
    /// Sets attribution by hand, with quotes and a non-ASCII letter to exercise escaping. Device
    /// repeats these values as literals, so a change here needs the same change there.
    /// </summary>
    private void StartWithAttribution()
    {
        QuenorManager.source = "organic \"direct\"";
        QuenorManager.campaign = "été";
        QuenorManager.creative = "c";
        QuenorManager.tracker = "t";
        QuenorManager.externalDeviceId = "x";
        QuenorManager.sourceAppId = "g";
    }

    /// <summary>
    /// The stretch of payload that is equal in the four expected texts. The version, device, id and
    /// system are read from QuenorManager because they depend on the machine, so this is only
    /// meaningful once the game has started.
    /// </summary>
    private static string Device =>
        $"\"app_ver\":\"{QuenorManager.appVersion}\",\"device\":\"{QuenorManager.device}\",\"device_id\":\"{QuenorManager.deviceId}\"," +
        $"\"device_idfa\":\"00000000-0000-0000-0000-000000000000\",\"device_os\":\"{QuenorManager.deviceOS}\"," +
        "\"source\":\"organic \\\"direct\\\"\",\"campaign\":\"été\",\"creative\":\"c\",\"tracker\":\"t\",\"external_device_id\":\"x\",\"source_app_id\":\"g\",";

    /// <summary>
    /// Expected payloads by event name. Theory data is built before the test body starts the game,
    /// so the word DEVICE holds the place of the machine-dependent part until the test swaps it in.
    /// The stage shows the order of calls: level_start carries 0 because it is sent before
    /// StageStart(3, 2, ""), and the later events carry 2. A revenue of -1, as in ad_lost, is
    /// written as 0.
    /// </summary>
    public static TheoryData<string, string> Payloads => new()
    {
        { "level_start", "{\"level\":3,\"stage\":0,\"context\":\"{\\\"boat\\\":\\\"Rift\\\"}\"," + "DEVICE" + "\"placement\":\"\",\"ad_network\":\"\",\"network_placement_id\":\"\",\"revenue\":0,\"batch_mode\":true}" },
        { "soft_income", "{\"level\":3,\"stage\":2,\"context\":\"{\\\"amount\\\":25,\\\"total\\\":-5,\\\"place\\\":\\\"shop \\\"A\\\"\\\"}\"," + "DEVICE" + "\"placement\":\"\",\"ad_network\":\"\",\"network_placement_id\":\"\",\"revenue\":0,\"batch_mode\":true}" },
        { "ad_revenue", "{\"level\":3,\"stage\":2,\"context\":\"ctx\"," + "DEVICE" + "\"placement\":\"int_level\",\"ad_network\":\"Net\",\"network_placement_id\":\"np\",\"revenue\":0.0125,\"batch_mode\":false}" },
        { "ad_lost", "{\"level\":3,\"stage\":2,\"context\":\"\"," + "DEVICE" + "\"placement\":\"rv\",\"ad_network\":\"Net\",\"network_placement_id\":\"\",\"revenue\":0,\"batch_mode\":true}" },
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void The_payload_is_the_compact_text_of_every_key_in_order(string eventName, string expected)
    {
        // Each row sends the whole sequence and looks at a single event of it, so the events share
        // one history and Assert.Single also proves that none is sent twice.
        _world.StartGame();
        Assert.True(QuenorManager.initialized);
        StartWithAttribution();
        QuenorManager.LevelStart(3, "{\"boat\":\"Rift\"}");
        QuenorManager.StageStart(3, 2, "");
        QuenorManager.SoftIncome(25, -5, "shop \"A\"");
        QuenorManager.SendAdEvent("ad_revenue", "int_level", "Net", "np", 0.0125, "ctx", false);
        QuenorManager.SendAdEvent("ad_lost", "rv", "Net", "", -1, "", true);

        var sent = Assert.Single(Sent(eventName));
        Assert.Equal(expected.Replace("DEVICE", Device, StringComparison.Ordinal), sent["payload"]!.ToJsonString(new System.Text.Json.JsonSerializerOptions
        {
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }));
        // Frame rates belong to the ping; other events such as these leave the fps key out or
        // null.
        Assert.Null(sent["fps"]);
        // Level and stage must have reached the settings file by now, not just memory: LevelStart
        // saved 3 and StageStart saved 2.
        Assert.Equal(3, ReadSaved("level"));
        Assert.Equal(2, ReadSaved("stage"));
    }

    /// <summary>
    /// Reads from disk on each call, so it sees what a later run would load. A missing key fails
    /// the cast instead of passing as 0.
    /// </summary>
    private int ReadSaved(string key) => (int)JsonNode.Parse(File.ReadAllText(_world.SettingsPath))![key]!;

    [Fact]
    public void Events_asked_before_initialisation_are_dropped_without_a_word_and_later_ones_follow_in_order()
    {
        // Both calls come before StartGame. Dropping them must leave no journal file and no
        // warning, and they must not be queued and turn up after the start.
        Quenor.SendEvent("too_early", "lost");
        QuenorManager.LevelStart(1, "");
        Assert.False(File.Exists(JournalPath));

        _world.StartGame();
        Quenor.SendEvent("later", "kept");

        Assert.Equal(["app_start", "fcm_token", "later"], Journal().Select(e => (string)e["event"]!));
        Assert.Empty(_log.Warnings);
        // Skips app_start, whose context is not checked here. ToJsonString keeps the quotes, so an
        // empty context shows as a pair of quotes and cannot be mistaken for a missing value.
        Assert.Equal(["\"\"", "\"kept\""], Journal().Skip(1).Select(e => e["payload"]!["context"]!.ToJsonString()));
    }

    [Fact]
    public void The_ping_sends_the_rates_every_20_s_and_at_once_when_a_level_starts_or_ends()
    {
        _world.StartGame();
        // The extra half second puts the checks between two one-second ticks, so a small drift in
        // frame time cannot change which tick was the last one.
        RunFor(20.5);
        var first = Assert.Single(Sent("ping"));
        // The fps value is a string that itself holds a JSON array, hence the second parse. It has
        // to be compact, which the check for spaces below covers.
        int[] rates = JsonNode.Parse((string)first["fps"]!)!.AsArray().Select(r => (int)r!).ToArray();
        Assert.Equal(19, rates.Length);
        Assert.All(rates, r => Assert.InRange(r, 58, 61));
        Assert.DoesNotContain(' ', (string)first["fps"]!);
        Assert.Equal((0, 0), ((int)first["payload"]!["level"]!, (int)first["payload"]!["stage"]!));
        Assert.Equal("", (string)first["payload"]!["context"]!);

        // 7.3 s after that ping a level starts: the next tick sends what was collected (the rate of the last ping's
        // second and the seven full ones since), at level and stage 0.
        RunFor(6.8);
        QuenorManager.LevelStart(5, "");
        QuenorManager.StageStart(5, 1, "");
        // The clock stands at 27.3 s when the level starts, so the next tick falls at about 28 s
        // and lies within this second. Checking right after LevelStart would find only the first
        // ping.
        RunFor(1);
        var atStart = Sent("ping");
        Assert.Equal(2, atStart.Count);
        Assert.Equal(8, JsonNode.Parse((string)atStart[1]["fps"]!)!.AsArray().Count);
        Assert.Equal(0, (int)atStart[1]["payload"]!["level"]!);

        // Ending it sends the in-progress seconds with the saved level and stage; the second of the change is left out.
        RunFor(4);
        // The level ends at about 32.3 s and the ping goes out at the tick near 33 s. The change
        // at 28 s and the end at 33 s leave four full seconds between them, those ending at 29,
        // 30, 31 and 32.
        QuenorManager.LevelComplete(5, "");
        RunFor(1);
        var atEnd = Sent("ping")[2];
        Assert.Equal((5, 1), ((int)atEnd["payload"]!["level"]!, (int)atEnd["payload"]!["stage"]!));
        Assert.Equal(4, JsonNode.Parse((string)atEnd["fps"]!)!.AsArray().Count);
    }

    [Fact]
    public void An_exception_thrown_in_a_frame_is_reported_with_its_kind_scene_and_stack_at_most_once_per_5_s()
    {
        // The throws fall at about 0, 5, 8 and 11 s. The 5 s gap counts from the start as well, so
        // the first is not reported; the second is, the third comes only 3 s later and is dropped,
        // and the fourth is 6 s after the last report. That leaves two.
        LoggedErrors.Expect("boom");
        _world.StartGame();
        var thrower = new GameObject("thrower").AddComponent<Thrower>();
        thrower.Throw();
        Engine.RunFrame();
        Assert.Empty(Sent("unity_exception"));

        RunFor(5);
        thrower.Throw();
        Engine.RunFrame();
        RunFor(3);
        thrower.Throw();
        Engine.RunFrame();
        RunFor(3);
        thrower.Throw();
        Engine.RunFrame();

        var reports = Sent("unity_exception");
        Assert.Equal(2, reports.Count);
        // The context is JSON text inside the payload's JSON, so it is parsed again. The order of
        // its keys is part of what is checked.
        var record = JsonNode.Parse((string)reports[0]["payload"]!["context"]!)!.AsObject();
        Assert.Equal(["scene", "exception", "stackTrace"], record.Select(p => p.Key));
        Assert.Equal("test", (string)record["scene"]!);
        Assert.Contains("System.InvalidOperationException: boom", (string)record["exception"]!, StringComparison.Ordinal);
        Assert.Contains(nameof(Thrower) + ".OnFrame", (string)record["stackTrace"]!, StringComparison.Ordinal);
    }

    [Fact]
    public void An_exception_logged_on_another_thread_is_reported_from_the_main_thread()
    {
        LoggedErrors.Expect("worker failed");
        _world.StartGame();
        // Gets past the first 5 s, in which an exception would not be reported at all.
        RunFor(6);
        var worker = new Thread(() =>
        {
            try
            {
                throw new IOException("worker failed");
            }
            catch (IOException e)
            {
                Log.Exception(e, "download");
            }
        });
        worker.Start();
        // Join guarantees that the exception has been logged before the check below. The journal
        // is still empty of it then, because the report is sent by the next frame and not by the
        // worker.
        worker.Join();
        Assert.Empty(Sent("unity_exception"));

        Engine.RunFrame();
        var record = JsonNode.Parse((string)Assert.Single(Sent("unity_exception"))["payload"]!["context"]!)!;
        Assert.StartsWith("download: System.IO.IOException: worker failed", (string)record["exception"]!, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(10, "tok-10", 10, true)]
    [InlineData(-1, "tok-10", 10, false)]
    [InlineData(10, "", 10, false)]
    [InlineData(10, "tok-10", 9, false)]
    public void Completing_the_configured_level_tracks_one_attribution_event_and_the_analytics_level_end(
        int levelEnd, string token, int level, bool tracked)
    {
        // The two closing braces are appended separately because in a $$ literal a pair of braces
        // marks a hole, and they would run into the one before.
        _world.ShippedDocument($$"""{"game_settings": {"adjust_level_end": {{levelEnd}}, "adjust_level_end_token": "{{token}}", "firebase_level_end": {{levelEnd}}""" + "}}");
        _world.StartGame();

        QuenorManager.LevelStart(level, "");
        QuenorManager.LevelComplete(level, "");

        Assert.Equal(tracked ? [("tok-10", "level", "10")] : [], QuenorAttributionSdk.trackedEvents);
        // The analytics level end does not depend on the token: with level 10 and an empty token
        // nothing is tracked for attribution, yet this is 10. A configured level of -1, or
        // finishing level 9 when 10 is configured, leaves it at -1. The level_complete event is
        // sent in each of the four cases.
        Assert.Equal(levelEnd > 0 && level == levelEnd ? level : -1, QuenorAnalyticsWrapper.lastLevelEnd);
        Assert.False(QuenorManager._level_started);
        Assert.Single(Sent("level_complete"));
    }

    /// <summary>
    /// Writes the attribution that the SDK will answer with. It has to be in the data folder before
    /// the query made 5 s after the start.
    /// </summary>
    private void AttributionSettings(string attribution) =>
        File.WriteAllText(Path.Combine(_world.DataFolder, QuenorBuildSettings.FileName), "{\"attribution\": " + attribution + "}");

    [Fact]
    public void An_attribution_is_reported_once_and_kept_in_the_settings_file_across_runs()
    {
        _world.ShippedDocument("""{"game_settings": {"adjust_id": "sdk-key-7f3a"}}""");
        AttributionSettings("""{"adid": "ad-1", "network": "Boats Ads", "adgroup": "grp", "campaign": "summer", "creative": "wave", "trackerToken": "tt", "costAmount": 0.4}""");
        _world.StartGame();
        Engine.RunFrame();

        var start = Assert.Single(Sent("attribution_start"));
        // The journal may carry a fingerprint of the SDK key but not the key itself, which the
        // search through the whole file confirms.
        Assert.Equal(QuenorBuildSettings.Fingerprint("sdk-key-7f3a"), (string)start["payload"]!["context"]!);
        Assert.DoesNotContain("sdk-key-7f3a", File.ReadAllText(JournalPath), StringComparison.Ordinal);
        // The first query comes 5 s after the start. The checks at just under and just over that
        // time bracket it, and tryCount 0 below marks the answer as coming from the first try.
        RunFor(4.9);
        Assert.Empty(Sent("conversion_data"));
        RunFor(0.2);

        var raw = JsonNode.Parse((string)Assert.Single(Sent("conversion_data"))["payload"]!["context"]!)!.AsObject();
        Assert.Equal(
            ["adid", "network", "adgroup", "campaign", "creative", "clickLabel", "trackerName", "trackerToken", "costType", "costAmount", "costCurrency", "fbInstallReferrer", "tryCount"],
            raw.Select(p => p.Key));
        Assert.Equal((0.4, 0), ((double)raw["costAmount"]!, (int)raw["tryCount"]!));
        var saved = JsonNode.Parse(File.ReadAllText(_world.SettingsPath))!;
        // Shows the mapping: network becomes source, trackerToken becomes tracker, adid becomes
        // externalDeviceId and adgroup becomes sourceAppId, while campaign and creative keep their
        // names.
        Assert.Equal(("Boats Ads", "summer", "wave", "tt", "ad-1", "grp"),
            ((string)saved["source"]!, (string)saved["campaign"]!, (string)saved["creative"]!, (string)saved["tracker"]!, (string)saved["externalDeviceId"]!, (string)saved["sourceAppId"]!));
        Assert.Equal("app_version", Assert.Single(QuenorAttributionSdk.callbackParameters).Key);
        Assert.Equal(QuenorManager.deviceId, QuenorAttributionSdk.externalDeviceId);
        // Later events carry the attribution.
        Quenor.SendEvent("after", "");
        Assert.Equal("Boats Ads", (string)Sent("after")[0]["payload"]!["source"]!);

        string settingsBefore = File.ReadAllText(_world.SettingsPath);
        // Reset clears the static state so that the second start must load the attribution from
        // the settings file. Both runs write to the same journal, so a single conversion_data
        // after 40 s, well past the first query times, means the second run reported none.
        QuenorServices.Reset();
        _world.StartGame();
        RunFor(40);
        Assert.Single(Sent("conversion_data"));
        Assert.Equal("Boats Ads", QuenorManager.source);
        Assert.Equal(settingsBefore, File.ReadAllText(_world.SettingsPath));
    }

    [Theory]
    [InlineData("unknown", "fb_unknown")]
    [InlineData("instagram", "instagram")]
    public void An_install_referrer_names_the_source_and_its_campaign(string platform, string source)
    {
        _world.ShippedDocument("""{"game_settings": {"adjust_id": "k"}}""");
        // The referrer is JSON carried as a string within JSON. Building it with JsonObject takes
        // care of the nested escaping.
        string referrer = new JsonObject
        {
            ["fb_install_referrer_publisher_platform"] = platform,
            ["fb_install_referrer_campaign_group_name"] = "cg",
            ["fb_install_referrer_adgroup_name"] = "ag",
        }.ToJsonString();
        AttributionSettings(new JsonObject { ["network"] = "Facebook Installs", ["adgroup"] = "grp", ["fbInstallReferrer"] = referrer }.ToJsonString());
        _world.StartGame();
        RunFor(5.1);

        // The platform replaces the network as source, with "unknown" turned into "fb_unknown".
        // Campaign and creative come from the referrer, but sourceAppId still comes from the
        // attribution's own adgroup.
        Assert.Equal((source, "cg", "ag", "grp"), (QuenorManager.source, QuenorManager.campaign, QuenorManager.creative, QuenorManager.sourceAppId));
    }

    [Fact]
    public void Without_an_attribution_the_sdk_is_asked_ever_less_often_down_to_every_30_s_and_nothing_is_reported()
    {
        _world.ShippedDocument("""{"game_settings": {"adjust_id": "k"}}""");
        _world.StartGame();
        // Asked 5, 10, 20, 35, 55, 80, 110 and 140 s after the start.
        RunFor(139.9);
        // The gaps are 5, 5, 10, 15, 20, 25 and 30 s and then stay at 30. Seven queries lie before
        // 139.9 s, the eighth at 140 s, and the following 29.9 s add none.
        Assert.Equal(7, QuenorAttributionSdk.queries);
        RunFor(0.2);
        Assert.Equal(8, QuenorAttributionSdk.queries);
        RunFor(29.9);
        Assert.Equal(8, QuenorAttributionSdk.queries);

        Assert.True(QuenorAttributionSdk.started);
        Assert.Empty(Sent("conversion_data"));
        Assert.Equal("", QuenorManager.source);
    }

    [Fact]
    public void The_journal_is_whole_lines_and_rotates_at_its_size()
    {
        _world.StartGame();
        QuenorEventJournal.MaxBytes = 2000;
        // The context is the index padded to 100 digits, so 20 events exceed 2000 bytes by their
        // contexts alone and the file has to rotate.
        for (int i = 0; i < 20; i++) Quenor.SendEvent("filler", i.ToString("D100", System.Globalization.CultureInfo.InvariantCulture));

        string older = Path.Combine(_world.DataFolder, QuenorEventJournal.OlderFileName);
        Assert.InRange(new FileInfo(JournalPath).Length, 1, 2000);
        Assert.InRange(new FileInfo(older).Length, 1, 2000);
        // Whole lines only, the newest last, and no gap between the older file and the current one.
        int[] kept = File.ReadAllLines(older).Concat(File.ReadAllLines(JournalPath))
            .Select(line => JsonNode.Parse(line)!["payload"]!["context"]!)
            .Select(context => int.Parse((string)context!, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(19, kept[^1]);
        Assert.Equal(Enumerable.Range(kept[0], kept.Length), kept);
    }

    [Fact]
    public void With_a_host_each_event_arrives_there_in_order_as_it_is_in_the_journal_and_nothing_shows_the_token()
    {
        var host = _world.StartHost();
        _world.StartGame(realClock: true);
        Assert.True(ServicesWorld.StartUp());
        QuenorManager.LevelStart(2, "{\"boat\":\"Rift\"}");
        QuenorManager.LevelComplete(2, "");

        // Waits for arrival at the host and for an idle poster. The delivered count is compared
        // below, and it could still lag behind if only the arrival were awaited.
        Assert.True(ServicesWorld.RunUntil(() => host.Events.Latest().Any(e => e.Contains("\"level_complete\"", StringComparison.Ordinal)) && !QuenorEventPoster.busy));
        var received = host.Events.Latest().Select(e => JsonNode.Parse(e)!.AsObject()).ToList();
        // The ads layer reports its own steps meanwhile; the game's events keep their order among them.
        Assert.Equal(["app_start", "fcm_token", "level_start", "level_complete"], received.Select(e => (string)e["event"]!).Where(e => !IsAdEvent(e)));
        var journal = Journal();
        for (int i = 0; i < received.Count; i++)
            Assert.Equal(journal[i]["payload"]!.ToJsonString(), received[i]["payload"]!.ToJsonString());
        Assert.Equal(received.Count, QuenorEventPoster.delivered);
        Assert.Equal(0, QuenorEventPoster.lost);
        Assert.DoesNotContain(_world.Token, File.ReadAllText(JournalPath), StringComparison.Ordinal);
        Assert.DoesNotContain(ServicesWorld.GameId, File.ReadAllText(JournalPath), StringComparison.Ordinal);
        Assert.DoesNotContain(_world.Token, _log.AllText, StringComparison.Ordinal);
    }

    [Fact]
    public void The_quitting_game_waits_for_its_last_posts()
    {
        var host = _world.StartHost();
        _world.StartGame(realClock: true);
        Assert.True(ServicesWorld.StartUp());
        // Lets the posts of the start finish first, so that only level_complete can be outstanding
        // when the quit is raised. No frame runs after that, so the quit handler itself has to see
        // the post through.
        Assert.True(ServicesWorld.RunUntil(() => !QuenorEventPoster.busy));
        QuenorManager.LevelComplete(3, "");

        ApplicationEvents.RaiseQuit();

        Assert.Equal("level_complete", (string)JsonNode.Parse(host.Events.Latest()[^1])!["event"]!);
    }

    [Fact]
    public void A_host_that_refuses_events_costs_them_there_only_and_the_journal_keeps_them()
    {
        var host = _world.StartHost();
        // Set before the game starts, so that already app_start and fcm_token are refused. Their
        // two losses are the least to wait for; ad events may add more.
        host.Modes.Set(Wakeline.Services.ServicesEndpoint.Events, Wakeline.Services.FaultMode.ServerError);
        _world.StartGame(realClock: true);
        Assert.True(ServicesWorld.StartUp());

        Assert.True(ServicesWorld.RunUntil(() => QuenorEventPoster.lost >= 2 && !QuenorEventPoster.busy));
        Assert.Equal(0, host.Events.Total);
        Assert.Equal(["app_start", "fcm_token"], Journal().Select(e => (string)e["event"]!).Where(e => !IsAdEvent(e)));
        Assert.True(QuenorManager.initialized);
    }

    [Fact]
    public void A_journal_that_cannot_be_written_is_one_warning_and_the_game_goes_on()
    {
        // A folder under the journal's name makes opening the file fail. Flush must still return
        // true, since lines that cannot be written count as dealt with, and the repeated failures
        // give one warning in total.
        Directory.CreateDirectory(JournalPath);
        _world.StartGame();
        Quenor.SendEvent("a", "");
        Quenor.SendEvent("b", "");
        Assert.True(QuenorEventJournal.Flush());

        Assert.True(QuenorManager.initialized);
        Assert.Single(_log.Warnings, w => w.Contains("event journal", StringComparison.Ordinal));
    }

    /// <summary>
    /// Throw only arms the component; the exception comes out of OnFrame during the next
    /// Engine.RunFrame, as a fault in game code would.
    /// </summary>
    private sealed class Thrower : Component
    {
        private bool _armed;

        public void Throw() => _armed = true;

        protected override void OnFrame()
        {
            if (!_armed) return;
            // Disarmed before throwing, so one call to Throw gives one exception and not one in
            // each later frame.
            _armed = false;
            throw new InvalidOperationException("boom");
        }
    }

    /// <summary>
    /// Recognises the ads layer's events by name so that tests can leave them out: their number and
    /// timing vary with the real clock. An event of that layer with a new prefix has to be added
    /// here, or the order checks will see it.
    /// </summary>
    private static bool IsAdEvent(string name) =>
        name == "networks_info" || name.StartsWith("int_", StringComparison.Ordinal) || name.StartsWith("rew_", StringComparison.Ordinal)
        || name.StartsWith("banner_", StringComparison.Ordinal) || name.StartsWith("waterfall_", StringComparison.Ordinal);
}
