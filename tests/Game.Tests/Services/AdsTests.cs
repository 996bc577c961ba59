/*
 * Tests the ads mediation from start-up to grant by letting the house ads stand as its SDK and
 * moving engine frames forward until something becomes available. The constructor puts
 * HouseAdsFromContent into QuenorAds.createSdk, so _house stays null until the mediation asks for
 * its SDK. Start then launches the game, wraps the event hook to note times, and waits until both
 * ad kinds have loaded. Gates and cool-downs are measured in game time, which stands still while
 * an ad is open, so steps inside an ad wait in real time. Dispose restores the time scale and the
 * SDK factory, which are static and would otherwise leak into other tests.
 */
using Keel;
using Keel.Content;
using Keel.Input;
using Keel.Platform;
using Keel.Scenes;
using Keel.Timing;
using Keel.UI;
using QuenorSpace;

namespace Game.Tests.Services;

/// <summary>
/// The ads mediation over the house ads, started by the real start hook and driven by the engine's frames: the
/// interstitial's start gate and cool-downs, retry delays after failed loads, rewarded grants, the banner, and the
/// events with their contexts as the manager's event hook hears them.
/// </summary>
public sealed class AdsTests : IDisposable
{
    /// <summary>
    /// Must stay above _world: field initialisers run in order, and the world's own content folder
    /// lacks the templates that are loaded from this path.
    /// </summary>
    private readonly string _repoContent = DataPaths.ContentFolder;
    private readonly ServicesWorld _world = new();
    private readonly ScriptedInput _input = new();
    private readonly List<(string Name, double At)> _timed = [];
    private QuenorHouseAds? _house;

    public AdsTests() => QuenorAds.createSdk = HouseAdsFromContent;

    public void Dispose()
    {
        // A test that fails with an ad still open leaves game time stopped, so the scale is reset
        // here.
        Time.TimeScale = 1f;
        QuenorAds.createSdk = QuenorHouseAds.Create;
        _world.Dispose();
    }

    private IQuenorAdsSdk HouseAdsFromContent()
    {
        var copy = GameObject.Instantiate(new ContentLibrary(_repoContent).LoadTemplate(QuenorHouseAds.TemplateId));
        // The copy has to outlive scene changes, because the mediation goes on using it after the
        // game loads its scenes.
        GameObject.KeepAcrossScenes(copy);
        _house = copy.GetComponent<QuenorHouseAds>()!;
        return _house;
    }

    /// <summary>
    /// Without a document the shipped defaults apply. A document has to be in place before
    /// StartGame, and the hook is wrapped after StartGame has set it but before start-up runs, so
    /// that the first load events are timed too.
    /// </summary>
    private void Start(string? document = null)
    {
        if (document != null) _world.ShippedDocument(document);
        _world.StartGame();
        // The existing hook is kept and called first, so _world.Events still fills while _timed
        // adds the game time of each event.
        var hook = QuenorManager.eventAsked!;
        QuenorManager.eventAsked = (name, context) =>
        {
            hook(name, context);
            _timed.Add((name, Time.GameTime));
        };
        Touch.Source = _input;
        Assert.True(ServicesWorld.StartUp());
        // Waits for both loads, so a test that then finds no ad available is looking at a gate or
        // cool-down and not at a load in progress.
        Assert.True(ServicesWorld.RunUntil(() => QuenorAds.interstitialFetched && QuenorAds.rewardedFetched));
    }

    /// <summary>
    /// Counts from the moment the ads layer recorded as game start, which is what the start gate is
    /// measured against.
    /// </summary>
    private static double SinceStart => Time.GameTime - QuenorAds.gameStartTime;

    private static void RunGameSeconds(double seconds)
    {
        // The loop below stops a hair before this end, so rounding in the summed frame times does
        // not cost an extra frame.
        double end = Time.GameTime + seconds;
        while (Time.GameTime < end - 1e-9) Engine.RunFrame();
    }

    private static void RunRealSeconds(double seconds) => ScriptedClicks.RunRealSeconds(seconds);

    private void Click(Button button) => ScriptedClicks.Click(_input, button);

    /// <summary>Shows an interstitial, lets its close button appear and clicks it; returns whether the close callback ran.</summary>
    private bool ShowAndCloseInterstitial()
    {
        bool closed = false;
        Assert.True(Quenor.ShowInterstitial("", () => closed = true));
        var screen = _house!.interstitialScreen!;
        Assert.True(screen.GameObject.ActiveInHierarchy);
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(screen.closeButton!.GameObject.ActiveSelf);
        // Game time is stopped by now, so waiting in game seconds would never end.
        RunRealSeconds(screen.closeAfterSeconds);
        // The close button appearing must not count as closing; the callback is due only after the
        // click.
        Assert.False(closed);
        Click(screen.closeButton);
        Assert.False(screen.GameObject.ActiveInHierarchy);
        Assert.Equal(1f, Time.TimeScale);
        return closed;
    }

    /// <summary>
    /// The limit of 120 leaves room for the longest gate used here, 60 s; the assertion fails if no
    /// ad becomes available in that time.
    /// </summary>
    private static void RunUntilAvailable() => Assert.True(ServicesWorld.RunUntil(() => Quenor.InterstitialAvailable(""), 120));

    [Fact]
    public void With_defaults_the_first_interstitial_waits_30_s_then_the_next_35_s_after_it()
    {
        Start();
        Assert.False(Quenor.InterstitialAvailable(""));
        // A show request during the gate is refused through its return value, even though an ad is
        // already loaded.
        Assert.False(Quenor.ShowInterstitial("", null));
        RunUntilAvailable();
        Assert.InRange(SinceStart, 30, 30.1);

        Assert.True(ShowAndCloseInterstitial());
        // Taken after closing, because the cool-down is measured from the end of the ad and not
        // from its start.
        double closedAt = Time.GameTime;
        Assert.Equal(1, _world.Store.GetInt(QuenorAds.FirstInstallationKey));
        RunUntilAvailable();
        Assert.InRange(Time.GameTime - closedAt, 35, 35.1);
        Assert.Contains(("int_start", ""), _world.Events);
        Assert.Contains(("int_shown", ""), _world.Events);
    }

    [Fact]
    public void Where_consent_is_asked_the_ads_wait_for_accept_and_then_start_with_the_consent_declared()
    {
        _world.ShippedDocument("""{"internals": {"gdpr_enabled": true}, "gdpr": "true"}""");
        // The test's content folder holds the services' files only: the popup comes from the repository's content.
        _world.StartGame(beforeServices: () => GdprPopup.template = new ContentLibrary(_repoContent).LoadTemplate(GdprPopup.TemplateId));
        Touch.Source = _input;

        // Long enough for start-up to go ahead if it did not wait for consent; the checks below
        // confirm that nothing was initialised or fetched.
        RunGameSeconds(5);
        Assert.False(QuenorManager.initialized);
        Assert.False(QuenorAds.sdkInitialized || QuenorAds.gdprDone);
        Assert.DoesNotContain(_world.Events, e => e.Name is "int_fetch" or "rew_fetch" or "networks_info");
        var popup = GdprPopup.instance;
        Assert.True(popup is { IsShown: true }, "the consent popup does not show");
        // The popup has several accept buttons, and only one that is active in the hierarchy can
        // receive the click.
        var accept = popup!.acceptButtons.First(b => b.GameObject.ActiveInHierarchy);

        Click(accept);
        Assert.True(GdprManager.gdprConsent);
        Assert.True(ServicesWorld.RunUntil(() => QuenorManager.initialized && QuenorAds.interstitialFetched && QuenorAds.rewardedFetched));
        Assert.True(_house!.hasUserConsent);
        Assert.Contains(_world.Events, e => e.Name == "int_fetch");
    }

    /// <summary>
    /// A first install, stored as 0, with after_first_start at 60 waits 60 s. Once the stored value
    /// is 1 the same setting is ignored and the usual 30 s apply, and a setting of 0 also falls
    /// back to 30 s.
    /// </summary>
    [Theory]
    [InlineData(0, 60, 60)]
    [InlineData(1, 60, 30)]
    [InlineData(0, 0, 30)]
    public void The_start_gate_uses_after_first_start_only_on_a_first_install(int firstInstallation, int afterFirstStart, int gate)
    {
        // Stored before Start, since the gate is chosen from this value while the ads layer
        // starts.
        _world.Store.SetInt(QuenorAds.FirstInstallationKey, firstInstallation);
        Start("{\"ad_config\": {\"after_first_start\": " + afterFirstStart + "}}");
        RunUntilAvailable();
        Assert.InRange(SinceStart, gate, gate + 0.1);
    }

    [Fact]
    public void The_cool_downs_follow_between_interstitial_array_then_between_interstitial()
    {
        Start("{\"ad_config\": {\"between_interstitial_array\": [20, 40], \"between_interstitial\": 10, \"after_rewarded\": 0}}");
        RunUntilAvailable();
        // The first two ads use up the array's 20 and 40; from the third on the single value, 10,
        // applies.
        foreach (int coolDown in new[] { 20, 40, 10 })
        {
            ShowAndCloseInterstitial();
            double closedAt = Time.GameTime;
            RunUntilAvailable();
            Assert.InRange(Time.GameTime - closedAt, coolDown, coolDown + 0.1);
        }
    }

    [Fact]
    public void A_placement_switched_off_has_no_ads_while_others_and_the_empty_one_keep_them()
    {
        Start("{\"ads_placements\": [{\"placement\": \"shop\", \"status\": \"off\"}, {\"placement\": \"retry\", \"status\": \"on\"}]}");
        // One second past the default 30 s start gate, so an unavailable ad below is due to its
        // placement alone.
        RunGameSeconds(31);
        Assert.False(Quenor.InterstitialAvailable("shop"));
        Assert.False(Quenor.RewardedAvailable("shop"));
        Assert.True(Quenor.InterstitialAvailable("retry"));
        Assert.True(Quenor.InterstitialAvailable(""));
        Assert.True(Quenor.RewardedAvailable(""));
    }

    [Fact]
    public void Failed_loads_are_retried_after_5_10_15_20_25_30_then_35_s_and_reported_with_their_context()
    {
        // Replaces the constructor's factory so that loads end at once and the first eight fail;
        // the gaps between fetches are then the retry delays alone.
        QuenorAds.createSdk = () =>
        {
            var house = (QuenorHouseAds)HouseAdsFromContent();
            house.loadSeconds = 0f;
            house.failNextInterstitialLoads = 8;
            return house;
        };
        _world.StartGame();
        // This hook replaces the existing one instead of wrapping it, so it has to fill
        // _world.Events itself.
        QuenorManager.eventAsked = (name, context) => { _world.Events.Add((name, context)); _timed.Add((name, Time.GameTime)); };
        // The expected waits add up to 175 s, well inside this limit.
        Assert.True(ServicesWorld.RunUntil(() => QuenorAds.interstitialFetched, 400));

        var fetches = _timed.Where(e => e.Name == "int_fetch").Select(e => e.At).ToArray();
        // Eight failures and the load that succeeds make nine fetches, and so eight gaps between
        // them.
        Assert.Equal(9, fetches.Length);
        // Pairs each fetch with the next one and takes the difference, rounded to whole seconds
        // because a retry falls on a frame and not on the exact second.
        var waits = fetches.Zip(fetches.Skip(1), (a, b) => Math.Round(b - a)).ToArray();
        Assert.Equal([5, 10, 15, 20, 25, 30, 35, 35], waits);
        Assert.Contains(("int_not_loaded", "{\"error_info\": \"No house ad to fill\", \"waterfall_info_name\": \" house\", \"waterfall_info_latency\": \"0\" }"), _world.Events);
        Assert.Contains(("waterfall_info_int_not_loaded",
            "[{\"network_name\":\"HouseAds\",\"ad_load_state\":\"FailedToLoad\", \"latency\":\"0\", \"error_code\":\"NoFill\", \"error_message\":\"No fill\"}]"), _world.Events);
        Assert.Contains(_world.Events, e => e.Name == "int_loaded" && e.Context.StartsWith("{\"waterfall_info_name\": \" house\", ", StringComparison.Ordinal)
            && e.Context.EndsWith("\"placement\": \"\", \"revenue_cpm\": \"0\"}", StringComparison.Ordinal));
    }

    [Fact]
    public void A_rewarded_ad_watched_through_grants_and_one_skipped_does_not_and_either_ends_the_start_gate()
    {
        Start();
        var screen = _house!.rewardedScreen!;
        // Starts as null so that a callback that never ran cannot pass for an answer: both
        // Assert.True and Assert.False fail on null.
        bool? first = null;
        Quenor.ShowRewarded("shop", granted => first = granted);
        Assert.True(screen.GameObject.ActiveInHierarchy);
        RunRealSeconds(screen.rewardAfterSeconds);
        Click(screen.closeButton!);
        Assert.True(first);
        Assert.Contains(("rew_shown", "shop"), _world.Events);
        Assert.True(QuenorAds._skipStartInterstitialAds);

        Assert.True(ServicesWorld.RunUntil(() => Quenor.RewardedAvailable("shop")));
        // Drops the first ad's events; its rew_shown would otherwise break the check that a
        // skipped ad reports none.
        _world.Events.Clear();
        bool? second = null;
        Quenor.ShowRewarded("shop", granted => second = granted);
        // A single frame is far short of the reward time, so the click below counts as skipping.
        Engine.RunFrame();
        Click(screen.closeButton!);
        Assert.False(second);
        Assert.DoesNotContain(_world.Events, e => e.Name == "rew_shown");
        Assert.Contains(("rew_start", "shop"), _world.Events);
    }

    [Fact]
    public void The_first_loads_already_report_their_ad_units()
    {
        // The unit ids come from the document, so finding them in the very first load events shows
        // that the settings were applied before loading began.
        Start("{\"ad_internals\": {\"interstitial_id\": \"inter_unit\", \"rewarded_id\": \"rewarded_unit\"}}");
        Assert.Contains(_world.Events, e => e.Name == "int_loaded" && e.Context.Contains("\"ad_unit_identifier\": \" inter_unit\" ,", StringComparison.Ordinal));
        Assert.Contains(_world.Events, e => e.Name == "rew_loaded" && e.Context.Contains("\"ad_unit_identifier\": \" rewarded_unit\" ,", StringComparison.Ordinal));
    }

    [Fact]
    public void A_rewarded_request_without_an_ad_answers_false_at_once()
    {
        _world.StartGame();
        bool? granted = null;
        // Marks the rewarded ad as not loaded. The callback must then run inside the ShowRewarded
        // call, since no frame follows before the check.
        QuenorAds.rewardedFetched = false;
        Quenor.ShowRewarded("", g => granted = g);
        Assert.False(granted);
    }

    [Fact]
    public void The_banner_shows_5_s_after_the_request_and_hides_on_request()
    {
        Start();
        // Start-up asked for the banner; it comes 5 s after the ads layer is ready.
        Assert.True(ServicesWorld.RunUntil(() => _house!.BannerVisible, 20));
        Assert.True(QuenorAds.bannerShowing);
        Assert.Contains(("banner_init", ""), _world.Events);
        Assert.Contains(("banner_shown", ""), _world.Events);
        Assert.Contains(("banner_paid", ""), _world.Events);

        Quenor.HideBanner();
        Assert.False(_house!.BannerVisible);
        Assert.Contains(("banner_hide", ""), _world.Events);
        Quenor.ShowBanner();
        // 4.9 s is just short of the 5 s delay, and 0.2 s more brings it to 5.1 s. The banner has
        // been shown before, so the delay applies to each of these two requests.
        RunGameSeconds(4.9);
        Assert.False(_house.BannerVisible);
        RunGameSeconds(0.2);
        Assert.True(_house.BannerVisible);
    }
}
