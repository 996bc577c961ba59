/*
 * Checks which configuration QuenorRemoteConfig ends up with: the host's answer, the copy stored
 * on the device, the shipped copy or the built-in defaults. The start-up tests place documents and
 * a host through ServicesWorld, then call StartGame, which applies a device copy at once and sends
 * the request if there is a host; StartUp then runs until the services are ready. The records are
 * static, so the tests read them straight from QuenorRemoteConfig. The last tests skip the world's
 * start-up and hand documents to TryApply directly.
 */
using Keel.Platform;
using QuenorSpace;
using Wakeline.Services;

namespace Game.Tests.Services;

/// <summary>
/// The configuration from each source and each failure of the host, against the real services host: what the records
/// hold, what is stored, what is logged, and that the start-up goes on within the time-out whatever happens.
/// </summary>
public sealed class RemoteConfigTests : IDisposable
{
    /// <summary>
    /// The numbers tell the sources apart: after_start is 50 in the shipped copy, 40 in the stored
    /// one and 30 by default. A new value must keep them distinct, or the tests can no longer show
    /// which document won.
    /// </summary>
    private const string Shipped = """{"ad_config": {"after_start": 50}, "game_config": {"ad_interstitial_delay": 8}, "version": "9.9.9"}""";
    private const string Stored = """{"ad_config": {"after_start": 40}, "internals": {"offline_time_enabled": true}}""";

    /// <summary>
    /// There is no "ad_config" here, so that a test can see what happens to a section the answer
    /// leaves out. The padded " True " and the unknown last section must both be accepted without a
    /// warning.
    /// </summary>
    private const string FromHost = """
        {
          "game_config": {"ad_interstitial_min_level": 4, "dynamic_quality": 0},
          "game_settings": {"adjust_level_end": 10},
          "internals": {"gdpr_enabled": true},
          "ad_internals": {"banner_id": "b-1"},
          "ads_placements": [{"placement": "int_level_complete", "status": "off", "type": "interstitial"}],
          "version": "2.3.4",
          "debug": true,
          "gdpr": " True ",
          "localization": [{"code": "gdpr_title", "en": "Your data"}],
          "extra_section": {"ignored": 1}
        }
        """;

    private readonly ServicesWorld _world = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// It only looks whether the file exists, so it serves tests that placed no stored document
    /// themselves.
    /// </summary>
    private bool HostAnswerWasStored => File.Exists(_world.StoredCopyPath);

    [Fact]
    public void Without_host_and_copies_every_record_keeps_its_defaults_and_no_request_is_made()
    {
        _world.StartGame();

        // This holds straight after StartGame, without StartUp, because there is no request to
        // wait for. With a host it stays false until the request is settled.
        Assert.True(QuenorRemoteConfig.initialized);
        Assert.Equal("defaults", QuenorRemoteConfig.appliedFrom);
        Assert.Equal(30, QuenorRemoteConfig.adsConfig.after_start);
        Assert.Null(QuenorRemoteConfig.adsConfig.between_interstitial_array);
        Assert.Equal(2, QuenorManager.remoteConfig.ad_interstitial_min_level);
        Assert.Equal(-1, QuenorRemoteConfig.gameSettings.firebase_level_end);
        Assert.True(QuenorRemoteConfig.gameInternalSettings.banner_enabled);
        Assert.Empty(QuenorRemoteConfig.adsPlacmentSettings);
        Assert.False(QuenorRemoteConfig.IsNotUserConsentSet());
        Assert.False(QuenorBuildSettings.IsOnline);
        Assert.Empty(_log.Warnings);
    }

    [Fact]
    public void The_shipped_copy_applies_without_a_stored_one_and_never_changes_the_version()
    {
        _world.ShippedDocument(Shipped);
        _world.StartGame();

        Assert.Equal("shipped", QuenorRemoteConfig.appliedFrom);
        Assert.Equal(50, QuenorRemoteConfig.adsConfig.after_start);
        Assert.Equal(8, Quenor.remoteConfig.ad_interstitial_delay);
        // The shipped document says "9.9.9", but only an answer from the network may set the
        // version. It stays empty, and the reported one is the installed version.
        Assert.Equal("", QuenorRemoteConfig.version);
        Assert.Equal(SystemInfo.AppVersion, Quenor.appVersion);
        Assert.False(HostAnswerWasStored);
    }

    [Fact]
    public void A_stored_copy_wins_over_the_shipped_one()
    {
        _world.ShippedDocument(Shipped);
        _world.StoredDocument(Stored);
        _world.StartGame();

        Assert.Equal("stored", QuenorRemoteConfig.appliedFrom);
        Assert.Equal(40, QuenorRemoteConfig.adsConfig.after_start);
        // Nothing is merged: the shipped copy's game section is not applied under the stored one.
        Assert.Equal(5, Quenor.remoteConfig.ad_interstitial_delay);
    }

    [Fact]
    public void A_damaged_stored_copy_is_moved_aside_and_the_shipped_one_applies()
    {
        _world.ShippedDocument(Shipped);
        _world.StoredDocument("<html>oops</html>");
        _world.StartGame();

        // Only the start is compared, as the rest is the text of the exception.
        Assert.Contains(_log.Warnings, w => w.StartsWith("LoadLocalGameConfig Resources exception: ", StringComparison.Ordinal));
        Assert.Equal("shipped", QuenorRemoteConfig.appliedFrom);
        Assert.Equal(50, QuenorRemoteConfig.adsConfig.after_start);
        // The unreadable copy is kept under a new name, and exactly one such file is left.
        Assert.Single(Directory.GetFiles(_world.DataFolder, ServicesWorld.ConfigName + ".bad-*"));
    }

    [Fact]
    public void The_host_answer_replaces_every_record_whole_is_stored_byte_for_byte_and_sets_the_version()
    {
        _world.StoredDocument(Stored);
        _world.HostDocument(FromHost);
        _world.StartHost();
        GiveConsent();
        // The answer travels over a real connection, so frames keep to real time here; on the
        // virtual clock the time-out could run out before the answer arrives.
        _world.StartGame(realClock: true);
        // The stored copy is in force while the request travels.
        Assert.Equal(40, QuenorRemoteConfig.adsConfig.after_start);

        Assert.True(ServicesWorld.StartUp());
        Assert.Equal("network", QuenorRemoteConfig.appliedFrom);
        Assert.Equal(4, Quenor.remoteConfig.ad_interstitial_min_level);
        Assert.Equal(0, Quenor.remoteConfig.dynamic_quality);
        Assert.Equal(10, QuenorRemoteConfig.gameSettings.adjust_level_end);
        Assert.Equal("b-1", QuenorRemoteConfig.adsInternalSettings.banner_id);
        Assert.Equal("off", Assert.Single(QuenorRemoteConfig.adsPlacmentSettings).status);
        // No "ad_config" in the answer: its defaults, not the stored copy's 40.
        Assert.Equal(30, QuenorRemoteConfig.adsConfig.after_start);
        // The stored copy had switched this on. The host's "internals" section does not mention
        // it, so it returns to its default: a record is replaced whole, not member by member.
        Assert.False(QuenorRemoteConfig.gameInternalSettings.offline_time_enabled);
        Assert.True(Quenor.debug);
        // The document's " True " counts as true in spite of its spaces and capital.
        Assert.True(QuenorRemoteConfig.IsNotUserConsentSet());
        Assert.Equal("2.3.4", QuenorRemoteConfig.version);
        Assert.Equal("2.3.4", Quenor.appVersion);
        // Line endings are made equal on both sides, since the literal takes those of this source
        // file. Everything else must match, including the section that no record reads.
        Assert.Equal(FromHost.Replace("\r\n", "\n"), File.ReadAllText(_world.StoredCopyPath).Replace("\r\n", "\n"));
        Assert.Empty(_log.Warnings);
        Assert.DoesNotContain(_world.Token, _log.AllText);
    }

    [Fact]
    public void An_empty_version_from_the_host_keeps_the_installed_one()
    {
        _world.HostDocument("""{"version": ""}""");
        _world.StartHost();
        _world.StartGame(realClock: true);

        Assert.True(ServicesWorld.StartUp());
        // The answer did apply, so the installed version below is due to the empty text and not to
        // a failed request.
        Assert.Equal("network", QuenorRemoteConfig.appliedFrom);
        Assert.Equal(SystemInfo.AppVersion, Quenor.appVersion);
    }

    [Fact]
    public void A_second_run_of_the_same_version_starts_from_the_first_runs_answer()
    {
        _world.ShippedDocument(Shipped);
        _world.HostDocument(FromHost);
        var host = _world.StartHost();
        GiveConsent();
        _world.StartGame(realClock: true);
        Assert.True(ServicesWorld.StartUp());

        // The host goes silent before the second start, so the values checked below can come only
        // from the file the first run wrote.
        host.Modes.SetAll(FaultMode.Stall);
        QuenorServices.Reset();
        _world.StartGame();
        // The stored copy is already applied while the request is still out, so "initialized"
        // means that the request is settled, not that a configuration is in force.
        Assert.False(QuenorRemoteConfig.initialized);
        Assert.Equal("stored", QuenorRemoteConfig.appliedFrom);
        Assert.Equal(4, Quenor.remoteConfig.ad_interstitial_min_level);
        // The wait goes past the time-out, so the stalled request has been given up and the stored
        // copy must have survived that.
        Assert.True(ServicesWorld.StartUp(QuenorRemoteConfig.RequestTimeout + 0.5));
        Assert.Equal("stored", QuenorRemoteConfig.appliedFrom);
        // A stored copy never sets the reported version.
        Assert.Equal(SystemInfo.AppVersion, Quenor.appVersion);
    }

    /// <summary>
    /// The flag says whether an "Error: " warning is expected. A host that answers with an error
    /// status, 404 or 500, is passed over silently; no answer or an unreadable one is logged.
    /// </summary>
    public static TheoryData<string, bool> Failures() => new()
    {
        { "down", true },
        { "fail", true },
        { "stall", true },
        { "404", false },
        { "500", false },
        { "garbage", true },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_host_leaves_the_device_copy_in_force_and_start_up_goes_on_within_the_time_out(string failure, bool warns)
    {
        _world.ShippedDocument(Shipped);
        // Without a document the host answers 404 by itself, so that case needs no fault mode and
        // takes the default branch below.
        _world.HostDocument(failure == "404" ? null : FromHost);
        switch (failure)
        {
            case "down": _world.PointAtClosedPort(); break;
            case "fail": _world.StartHost(FaultMode.Fail); break;
            case "stall": _world.StartHost(FaultMode.Stall); break;
            case "500": _world.StartHost(FaultMode.ServerError); break;
            case "garbage": _world.StartHost(FaultMode.Garbage); break;
            default: _world.StartHost(); break;
        }
        // The stall is decided by the time-out on the engine's clock alone, so it runs on the virtual one.
        _world.StartGame(realClock: failure != "stall");

        // Online means that a host is configured, not that it can be reached: this holds for the
        // closed port too.
        Assert.True(QuenorBuildSettings.IsOnline);
        // The bound adds one polling step to the time-out, because the waiting start-up may notice
        // the end of the request only at its next poll.
        Assert.True(ServicesWorld.StartUp(QuenorRemoteConfig.RequestTimeout + QuenorManager.ConfigPollSeconds + 0.1));
        Assert.Equal("shipped", QuenorRemoteConfig.appliedFrom);
        Assert.Equal(50, QuenorRemoteConfig.adsConfig.after_start);
        Assert.False(HostAnswerWasStored);
        // Compared for equality, so an unexpected warning fails the test just as a missing one
        // does.
        Assert.Equal(warns, _log.Warnings.Any(w => w.StartsWith("Error: ", StringComparison.Ordinal)));
        if (failure == "stall") Assert.Contains("Error: timed out after 5 s", _log.Warnings);
        Assert.DoesNotContain(_world.Token, _log.AllText);
        Assert.DoesNotContain(ServicesWorld.GameId, _log.AllText);
    }

    [Theory]
    [InlineData("\"gdpr\": \"True\"", true)]
    [InlineData("\"gdpr\": \" false \"", false)]
    [InlineData("\"gdpr\": \"TRUE\"", true)]
    [InlineData("\"debug\": false", false)]
    public void Gdpr_is_a_true_or_false_text_and_absent_means_false(string member, bool expected)
    {
        // Starting from the opposite value shows that TryApply really writes it. In the last case
        // the member is absent, and true has to turn into false.
        QuenorRemoteConfig.gdpr = !expected;
        Assert.True(QuenorRemoteConfig.TryApply("{\"internals\": {\"gdpr_enabled\": true}, " + member + "}", fromNetwork: false, out _));
        Assert.Equal(expected, QuenorRemoteConfig.IsGdprForEurope());
        Assert.Equal(expected, QuenorRemoteConfig.IsNotUserConsentSet());
        // This switch comes from "internals" and stays on in each case, whatever the "gdpr" text
        // says.
        Assert.True(QuenorRemoteConfig.IsGdprEnabled());
    }

    [Fact]
    public void A_gdpr_text_that_is_neither_leaves_gdpr_as_it_was_while_the_rest_applies()
    {
        QuenorRemoteConfig.gdpr = true;
        // Unlike an absent member, which resets the value to false, "yes" leaves it at true, and
        // the document still counts as read.
        Assert.True(QuenorRemoteConfig.TryApply("""{"gdpr": "yes", "ad_config": {"after_start": 7}}""", fromNetwork: false, out _));
        Assert.True(QuenorRemoteConfig.gdpr);
        Assert.Equal(7, QuenorRemoteConfig.adsConfig.after_start);
    }

    [Fact]
    public void Null_entries_in_the_lists_are_dropped()
    {
        // A list with nothing but null entries becomes an empty list, not null.
        Assert.True(QuenorRemoteConfig.TryApply("""{"ads_placements": [null, {"placement": "p", "status": "on"}], "localization": [null]}""", fromNetwork: false, out _));
        Assert.Equal("p", Assert.Single(QuenorRemoteConfig.adsPlacmentSettings).placement);
        Assert.Empty(QuenorRemoteConfig.remoteJsonConfig.localization!);
    }

    [Theory]
    [InlineData("""{"ad_config": {"after_start": "soon"}}""")]
    [InlineData("""{"gdpr": true}""")]
    [InlineData("[]")]
    [InlineData("{\"ad_config\": ")]
    public void A_document_that_cannot_be_read_changes_nothing(string document)
    {
        // The starting value is 40 and not the default 30, so the last check would notice a reset
        // to the defaults as well as a half-applied document.
        Assert.True(QuenorRemoteConfig.TryApply("""{"ad_config": {"after_start": 40}}""", fromNetwork: false, out _));
        Assert.False(QuenorRemoteConfig.TryApply(document, fromNetwork: true, out string? problem));
        Assert.False(string.IsNullOrEmpty(problem));
        Assert.Equal(40, QuenorRemoteConfig.adsConfig.after_start);
    }

    /// <summary>The host's document asks for consent; the player gave it on an earlier run, so start-up need not wait for it.</summary>
    private void GiveConsent() => _world.Store.SetInt(GdprManager.ConsentKey, 1);
}
