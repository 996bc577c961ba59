/*
 * Plays the countdown that precedes an interstitial and watches the badge that announces it, in
 * the running game scene. Each test starts the game through HouseAdsGame with a small remote
 * document, requests an ad through AdsController and steps frames while reading the badge's text,
 * bar and visibility. The countdown runs on game time, but an open ad sets the time scale to 0, so
 * waits after that point use real seconds. AdsController keeps its countdown and events in static
 * members, so tests that subscribe to an event unsubscribe in a finally block.
 */
using Keel;
using Keel.Scenes;
using Keel.Input;
using Keel.Timing;
using Keel.UI;
using QuenorSpace;
using T1;

namespace Game.Tests.Services;

/// <summary>
/// The interstitial countdown and its "AD IN n" badge in the game scene, over the house ads: what the player sees
/// from <see cref="AdsController.TryToShowInterstitial"/> until the ad, and when a rewarded ad cancels it.
/// </summary>
public sealed class AdDisclaimerTests : IDisposable
{
    private readonly HouseAdsGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The two zero cool-downs keep the mediation's own waiting times out of the way, so only the
    /// delay and minimum level given here hold back an interstitial.
    /// </summary>
    private static string Document(int delay, int minLevel = 1) =>
        "{\"game_config\": {\"ad_interstitial_delay\": " + delay + ", \"ad_interstitial_min_level\": " + minLevel + "}, " +
        "\"ad_config\": {\"after_start\": 0, \"after_rewarded\": 0}}";

    private void StartWithAdReady(int delay, int minLevel = 1)
    {
        _game.Start(Document(delay, minLevel));
        // The mediation must have an ad loaded first; otherwise a request could fail for want of
        // an ad and not for the reason under test.
        Assert.True(ServicesWorld.RunUntil(() => Quenor.InterstitialAvailable("")));
    }

    [Fact]
    public void A_five_second_countdown_shows_five_to_zero_then_the_ad_and_the_badge_hides_a_tenth_of_a_second_later()
    {
        StartWithAdReady(5);
        var badge = _game.Disclaimer;
        var root = badge.referenceObj!;
        Assert.False(root.ActiveSelf);

        double startedAt = Time.GameTime;
        AdsController.TryToShowInterstitial("");
        var texts = new List<string>();
        // Below any real fill, so the first visible frame passes the check that the bar never goes
        // back.
        float lastFill = -1f;
        while (!_game.Interstitial.IsOpen)
        {
            Engine.RunFrame();
            // Bounds the loop: without it, a countdown that never opened the ad would run frames
            // for ever.
            Assert.True(Time.GameTime - startedAt < 5.2, "the countdown never ended in the ad");
            if (!root.ActiveSelf) continue;
            Assert.True(badge.slicedFill!.FillAmount >= lastFill, "the bar went back");
            lastFill = badge.slicedFill.FillAmount;
            string text = badge.timerText!.Value;
            // A label stays for many frames, so only changes are recorded and the list ends up
            // with one entry per number.
            if (texts.Count > 0 && texts[^1] == text) continue;
            texts.Add(text);
            // Half way, popped in at full size.
            if (texts.Count == 3) AssertOnScreenAndNoObstacle(badge);
        }
        Assert.Equal(["AD IN 5", "AD IN 4", "AD IN 3", "AD IN 2", "AD IN 1", "AD IN 0"], texts);
        Assert.InRange(Time.GameTime - startedAt, 4.98, 5.05);
        Assert.Equal(1f, badge.slicedFill!.FillAmount);
        Assert.Equal(1f, root.Transform.LocalScale.X, 3);
        Assert.Equal(1f, badge.backgroundLine!.Alpha, 3);
        // The ad stops game time; the badge counts its tenth of a second on real time.
        Assert.Equal(0f, Time.TimeScale);

        // The badge must outlive the ad's opening by 0.1 s of real time: at 0.08 s it is still
        // shown, and after 0.06 s more, at 0.14 s, it is not.
        HouseAdsGame.RunRealSeconds(0.08);
        Assert.True(badge.IsShown);
        HouseAdsGame.RunRealSeconds(0.06);
        Assert.False(badge.IsShown);
        // IsShown turns false when hiding begins; the object itself stays active until the toggle
        // animation has run, hence this further wait.
        HouseAdsGame.RunRealSeconds(UIAdDisclaimer.ToggleSeconds + 0.02);
        Assert.False(root.ActiveSelf);
        Assert.Equal(0f, badge.backgroundLine.Alpha, 3);
        Assert.Null(AdsController.interstitialDelay);
    }

    /// <summary>Inside the screen, and a finger on it still reaches the race under it.</summary>
    private static void AssertOnScreenAndNoObstacle(UIAdDisclaimer badge)
    {
        var bounds = RectTransform.Of(badge.referenceObj!).GetWorldBounds();
        Assert.True(bounds.XMin >= 0 && bounds.YMin >= 0 && bounds.XMax <= Screen.Width && bounds.YMax <= Screen.Height, $"the badge {bounds} is off the screen");
        // Hitting nothing, or something outside the badge, is fine; only a hit on the badge or its
        // children would block the controls beneath.
        var hit = UISystem.Instance.Raycast(bounds.Center);
        Assert.False(hit != null && hit.Transform.IsChildOf(badge.Transform), "the badge catches the pointer");
    }

    [Fact]
    public void With_no_delay_the_ad_shows_at_once_and_the_badge_never_appears()
    {
        StartWithAdReady(0);
        var root = _game.Disclaimer.referenceObj!;
        AdsController.TryToShowInterstitial("");
        // No frame has run since the request, so with a zero delay the ad must open within the
        // call itself.
        Assert.True(_game.Interstitial.IsOpen);
        for (int i = 0; i < 30; i++)
        {
            Engine.RunFrame();
            Assert.False(root.ActiveSelf);
        }
    }

    /// <summary>
    /// The first row asks for level 2, which blocks the countdown although an ad is loaded. In the
    /// second row a countdown is already running when the request under test arrives.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(1, true)]
    public void A_request_below_the_minimum_level_or_during_a_countdown_starts_none(int minLevel, bool alreadyCounting)
    {
        StartWithAdReady(5, minLevel);
        if (alreadyCounting) AdsController.TryToShowInterstitial("");
        // Null in the minimum-level row, so the Same check below then asserts that still no
        // countdown exists.
        var running = AdsController.interstitialDelay;
        int updates = 0;
        // Held in a variable because removing the handler needs the same delegate that was added.
        Action<float> count = _ => updates++;
        AdsController.OnInterstitialProgress += count;
        try
        {
            AdsController.TryToShowInterstitial("");
            Assert.Same(running, AdsController.interstitialDelay);
            Assert.Equal(alreadyCounting, running?.IsActive == true);
            Engine.RunFrame();
            // A running countdown reports once per frame, so a second one started beside it would
            // give 2.
            Assert.Equal(alreadyCounting ? 1 : 0, updates);
        }
        finally
        {
            AdsController.OnInterstitialProgress -= count;
        }
    }

    [Fact]
    public void A_rewarded_ad_ending_during_the_countdown_discards_it_the_badge_goes_and_no_interstitial_follows()
    {
        StartWithAdReady(5);
        var badge = _game.Disclaimer;
        AdsController.TryToShowInterstitial("");
        // While no countdown exists the comparison with null is false, so this waits until one is
        // more than two seconds in.
        ServicesWorld.RunUntil(() => Time.GameTime > 0 && AdsController.interstitialDelay?.Elapsed() > 2);
        Assert.True(badge.IsShown);

        var button = new GameObject("Rewarded button").AddComponent<RewardedAd>();
        button.Init("", RewardedAd.Type.ResourcePack);
        var finished = new List<bool>();
        // The event is static and carries the button that played the ad, so results from other
        // buttons are left out.
        Action<RewardedAd, bool> listen = (ad, success) => { if (ad == button) finished.Add(success); };
        AdsController.OnRewardedFinished += listen;
        try
        {
            button.PlayAd();
            // Pressed again while the first request is pending; the single entry in finished shows
            // that the second press has no effect.
            button.PlayAd();
            Assert.True(button.waitingForResponse);
            Assert.True(_game.Rewarded.IsOpen);
            // Skipped at once: the services layer grants nothing, the game counts it as watched all the same.
            _game.Click(_game.Rewarded.closeButton!);
            Assert.Equal([true], finished);
            Assert.False(button.waitingForResponse);
        }
        finally
        {
            AdsController.OnRewardedFinished -= listen;
        }

        Assert.False(badge.IsShown);
        Assert.Null(AdsController.interstitialDelay);
        // Six seconds is longer than the whole five-second countdown, so one that had survived
        // would have opened its ad by now.
        double closedAt = Time.GameTime;
        while (Time.GameTime - closedAt < 6) Engine.RunFrame();
        Assert.False(_game.Interstitial.IsOpen);
        Assert.False(badge.referenceObj!.ActiveSelf);
        Assert.DoesNotContain(_game.World.Events, e => e.Name == "int_start");
    }

    [Fact]
    public void A_badge_disabled_or_gone_with_its_scene_no_longer_hears_the_countdown()
    {
        _game.Start(Document(5));
        var first = _game.Disclaimer;
        first.Enabled = false;
        // Progress is sent directly, with no countdown running, so only the badge's subscription
        // is being tested.
        AdsController.UpdateInterstitialProgress(0.5f);
        Assert.False(first.IsShown);
        first.Enabled = true;
        AdsController.UpdateInterstitialProgress(0.5f);
        Assert.True(first.IsShown);
        // Progress is the share of the delay still left: 0.5 of 5 s is 2.5 s, shown as 3. Further
        // down, 0.2 of 5 s is shown as 1.
        Assert.Equal("AD IN 3", first.timerText!.Value);
        first.Discard();

        SceneSystem.ReloadActive();
        // The old badge may still be found until the reload takes effect, so the wait is for a
        // different instance.
        Assert.True(ServicesWorld.RunUntil(() => GameObject.Find<UIAdDisclaimer>() is { } found && found != first));
        var second = _game.Disclaimer;
        AdsController.UpdateInterstitialProgress(0.2f);
        Assert.True(second.IsShown);
        Assert.Equal("AD IN 1", second.timerText!.Value);
        Assert.False(first.IsShown);
    }
}
