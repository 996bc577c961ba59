/*
 * Runs the ads from start-up to revenue reports. Init creates the host object and the mediation,
 * then InitRoutine waits in turn for the remote configuration, consent, the SDK and QuenorManager
 * before it subscribes handlers and starts loading. A fetch routine per format asks for an ad
 * until one is loaded; showing uses that ad up, and the hidden or display-failed notification
 * hands the result to the caller and starts a new fetch routine. The static flags, timestamps and
 * callbacks link these steps, so their order matters. The mediation raises the same events for all
 * formats, which is why handlers test the format first.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Keel.Platform;
using Keel.Scenes;
using Keel.Timing;

namespace QuenorSpace
{
    /// <summary>
    /// The member names matter, not the numbers: DontShowAdsByPlacement compares the remote status
    /// text with "on", case included, and any other text switches the placement off.
    /// </summary>
    public enum remotePlacmentStatus { on = 0, off = 1 }

    /// <summary>
    /// The ads mediation: starts the SDK once consent is settled, keeps one interstitial and one rewarded ad loaded
    /// with a growing retry delay, paces interstitials (a start gate, then cool-downs, and remote switches per
    /// placement), shows ads and reports every step as an event. State is process-wide, on the object "[Ads]".
    /// </summary>
    public class QuenorAds : Component
    {
        public const string ObjectName = "[Ads]";
        public const string TestAdUnit = "testId";
        /// <summary>
        /// Store key that is set to 1 once the start gate has been passed; it decides which start
        /// delay TimeAfterStart picks.
        /// </summary>
        public const string FirstInstallationKey = "firstInstallation";
        /// <summary>
        /// Added to the retry delay for each load request since the last loaded ad.
        /// </summary>
        public const float RetryStepSeconds = 5f;
        public const float BannerDelaySeconds = 5f;
        /// <summary>The attribution SDK's name for this mediation as a revenue source.</summary>
        public const string AttributionSource = "applovin_max_sdk";

        /// <summary>
        /// Hosts the routines. It is null before Init and after Reset, so notification handlers
        /// reach it with a null test.
        /// </summary>
        public static QuenorAds? adsInstance;
        public static bool gdprDone;
        public static bool sdkInitialized;
        public static bool _skipGDPR;
        /// <summary>
        /// Fetching lasts from the load request to its answer, fetched from a successful load until
        /// the ad is shown. Either one blocks a further request.
        /// </summary>
        public static bool interstitialFetching, interstitialFetched;
        /// <summary>
        /// Showing lasts from ShowRewarded until the ad is hidden or fails to display, and blocks
        /// loading in between.
        /// </summary>
        public static bool rewardedFetching, rewardedFetched, rewardedShowing;
        /// <summary>
        /// Whether the current ad has granted its reward. It is cleared before each show, set by
        /// the reward notification and handed to the caller when the ad is hidden.
        /// </summary>
        public static bool rewarded;
        /// <summary>
        /// False while interstitials wait for the start gate; true once the cool-downs pace them
        /// instead.
        /// </summary>
        public static bool _skipStartInterstitialAds;
        /// <summary>
        /// This and the two timestamps below are readings of Now, so they may be compared with that
        /// clock alone.
        /// </summary>
        public static float gameStartTime;
        public static float timeSinceLastInterstitial;
        public static float timeSinceLastRewarded;
        public static float fetchInterstitialDelay, fetchRewardDelay;
        /// <summary>
        /// A retry delay that has reached this many seconds is no longer recomputed.
        /// </summary>
        public static float timeBetweenFetch = 35f;
        public static float interstitialFetchCount, rewardedFetchCount;
        /// <summary>
        /// Interstitials started in this run; it selects the entry of betweenInterstitialArray for
        /// the next gap.
        /// </summary>
        public static int interstitalCounter;
        /// <summary>
        /// Seconds to wait after the first, second and later interstitials; null when the
        /// configuration has no such list.
        /// </summary>
        public static int[]? betweenInterstitialArray;
        /// <summary>
        /// Belongs to the interstitial on screen. It is set just before showing and taken out
        /// before it is invoked, so it runs at most once.
        /// </summary>
        public static Action? CloseInterstitialCallback;
        public static Action<bool>? ShowRewardedCallback;
        /// <summary>
        /// Remembered when an ad is shown, because the events sent from later notifications report
        /// this value.
        /// </summary>
        public static string interstitial_placement = "";
        public static string rewarded_placement = "";
        public static string _bannerAdUnits = "", _interstitialAdUnits = "", _rewardedVideoAdUnits = "";
        /// <summary>
        /// A banner request made before banners were set up; InitRoutine honours it.
        /// </summary>
        public static bool shouldShowBanner;
        public static bool bannerInitialized;
        public static bool bannerShowing;

        /// <summary>The mediation in use; made by <see cref="createSdk"/> when the ads layer starts.</summary>
        public static IQuenorAdsSdk? sdk;

        /// <summary>Makes the mediation at start; the desktop's is the house-ads provider. A reset keeps it, so a host that runs the game again keeps its choice.</summary>
        public static Func<IQuenorAdsSdk> createSdk = QuenorHouseAds.Create;

        /// <summary>
        /// Keeps a banner that is shown again after being hidden from subscribing its handlers
        /// twice, which would report its revenue twice.
        /// </summary>
        private static bool _bannerHandlersRegistered;
        /// <summary>
        /// Shared by the methods that build event texts. Each one clears it first and takes its
        /// string before anything else can use the builder, so none of them may call another
        /// halfway through.
        /// </summary>
        private static readonly StringBuilder _text = new();

        /// <summary>Game time in seconds: it stands still while the time scale is 0.</summary>
        private static float Now => (float)Time.GameTime;

        /// <summary>
        /// Needs both this class's flag, set after stored consent has been passed on, and the
        /// mediation's own word.
        /// </summary>
        private static bool SdkReady => sdk != null && sdkInitialized && sdk.IsInitialized;

        /// <summary>
        /// The host object, the ad unit ids and the mediation must exist before InitRoutine starts,
        /// because the routine runs on the first and uses the others.
        /// </summary>
        public static void Init()
        {
            var ads = new GameObject(ObjectName, SceneSystem.PersistentScene);
            adsInstance = ads.AddComponent<QuenorAds>();
            gameStartTime = timeSinceLastInterstitial = timeSinceLastRewarded = Now;
            // The ids are read once, here. In test mode the three formats share one id, which
            // works because requests and notifications also carry the format.
            if (QuenorRemoteConfig.adsConfig.test_ads)
            {
                _bannerAdUnits = _interstitialAdUnits = _rewardedVideoAdUnits = TestAdUnit;
            }
            else
            {
                var units = QuenorRemoteConfig.adsInternalSettings;
                _bannerAdUnits = units.banner_id;
                _interstitialAdUnits = units.interstitial_id;
                _rewardedVideoAdUnits = units.rewarded_id;
            }
            sdk = createSdk();
            adsInstance.StartRoutine(InitRoutine());
        }

        private static IEnumerator InitRoutine()
        {
            while (!QuenorRemoteConfig.initialized) yield return null;
            // Asks again every frame, so either an answer in the popup or a configuration that
            // stops requiring consent ends the wait.
            while (true)
            {
                _skipGDPR = false;
                if (!QuenorRemoteConfig.IsNotUserConsentSet())
                {
                    _skipGDPR = true;
                    break;
                }
                // Shows the popup while consent is missing. Repeating the call is harmless: a
                // popup that is already active is left as it is.
                GdprManager.init();
                if (GdprManager.gdprConsent) break;
                yield return null;
            }
            var mediation = sdk!;
            // Subscribed before Initialize, so a mediation that finishes inside that call is still
            // heard.
            mediation.Initialized += OnSdkInitialized;
            mediation.SetSdkKey(QuenorBuildSettings.adsSdkKey);
            mediation.Initialize();
            while (!(sdkInitialized && mediation.IsInitialized)) yield return null;
            // The loop above ended with consent given or not required, so this passes at once
            // unless the stored consent was withdrawn while the SDK started.
            if (QuenorRemoteConfig.IsNotUserConsentSet())
                while (!(GdprManager.gdprConsent || _skipGDPR)) yield return null;
            gdprDone = true;
            while (!QuenorManager.initialized) yield return null;
            // Sent after the wait for QuenorManager, which carries the events.
            SendNetworkSdkInfo();
            // A format that is switched off here gets no handlers and no load request.
            var internals = QuenorRemoteConfig.gameInternalSettings;
            if (internals.interstitial_enabled) InitInterstitial();
            if (internals.rewarded_enabled) InitRewarded();
            if (internals.banner_enabled)
            {
                // From here on ShowBanner starts the banner itself; a request that came earlier is
                // carried out now.
                bannerInitialized = true;
                if (shouldShowBanner) ShowBanner();
            }
            // Takes a copy, so pacing works on a fixed list for the rest of the run.
            betweenInterstitialArray = QuenorRemoteConfig.adsConfig.between_interstitial_array?.ToArray();
            if (internals.firebase_ads_events_enabled) AnalyticsAdsRevenueEvent();
        }

        /// <summary>The banner's height on the screen in pixels while it shows, else 0.</summary>
        public static float BannerHeightPixels() => bannerShowing && sdk != null ? sdk.BannerHeightPixels : 0f;

        /// <summary>The user accepted the terms in the consent popup: the mediation is told at once when it runs.</summary>
        public static void DeclareConsent() => sdk?.SetHasUserConsent(true);

        private static void OnSdkInitialized()
        {
            // Passes on a consent stored in an earlier run, for which no button is pressed this
            // time. It comes before the flag, so SdkReady is still false while the mediation is
            // being told.
            if (GdprManager.gdprConsent) sdk?.SetHasUserConsent(true);
            sdkInitialized = true;
        }

        // ---- Loading

        private static void InitInterstitial()
        {
            // Handlers are attached before the fetch routine starts, so the answer to the first
            // request isn't lost.
            var mediation = sdk!;
            mediation.Loaded += OnInterstitialLoaded;
            mediation.LoadFailed += OnInterstitialLoadFailed;
            mediation.DisplayFailed += OnInterstitialDisplayFailed;
            mediation.Displayed += OnInterstitialDisplayed;
            mediation.Hidden += OnInterstitialHidden;
            mediation.RevenuePaid += OnInterstitialRevenuePaid;
            adsInstance!.StartRoutine(FetchInterstitialRoutine());
        }

        /// <summary>
        /// Same pattern as InitInterstitial, but it listens for the reward rather than the display,
        /// since the caller's result depends on the reward.
        /// </summary>
        private static void InitRewarded()
        {
            var mediation = sdk!;
            mediation.Loaded += OnRewardedLoaded;
            mediation.LoadFailed += OnRewardedLoadFailed;
            mediation.DisplayFailed += OnRewardedDisplayFailed;
            mediation.RewardReceived += OnRewardReceived;
            mediation.Hidden += OnRewardedHidden;
            mediation.RevenuePaid += OnRewardedRevenuePaid;
            adsInstance!.StartRoutine(FetchRewardedRoutine());
        }

        public static void FetchInterstitial()
        {
            // Makes repeated calls from the retry loop harmless: a pending request or a loaded ad
            // is left alone, and the count isn't raised.
            if (interstitialFetched || interstitialFetching) return;
            // Set before Load, because a mediation may answer inside that call and the handler
            // clears the flag.
            interstitialFetching = true;
            interstitialFetchCount++;
            QuenorManager.SendAdEvent("int_fetch", "", "", true);
            sdk!.Load(QuenorAdFormat.Interstitial, _interstitialAdUnits);
        }

        public static void FetchRewarded()
        {
            // Also refuses while a rewarded ad is on screen; the hidden and display-failed
            // handlers clear that flag before they start a new routine.
            if (rewardedFetched || rewardedFetching || rewardedShowing) return;
            QuenorManager.SendAdEvent("rew_fetch", "", "", true);
            rewardedFetching = true;
            rewardedFetched = false;
            rewardedFetchCount++;
            sdk!.Load(QuenorAdFormat.Rewarded, _rewardedVideoAdUnits);
        }

        /// <summary>Asks for an interstitial a frame after it starts, then retries with a growing delay until one is loaded.</summary>
        private static IEnumerator FetchInterstitialRoutine()
        {
            // The first pass requests nothing. From a delay of 0 and a count of 0 it waits one
            // frame; the first request then makes the count 1 and the delay 5 seconds, a second
            // one after a failure makes it 10, and the seventh makes it 35, where it stops
            // growing. While a request is still unanswered the loop just waits again with the same
            // count.
            bool first = true;
            while (true)
            {
                if (!first) FetchInterstitial();
                first = false;
                // Tested after the request, so an ad that loads inside the call ends the routine
                // without another wait.
                if (interstitialFetched) yield break;
                if (fetchInterstitialDelay < timeBetweenFetch) fetchInterstitialDelay = RetryStepSeconds * interstitialFetchCount;
                yield return WaitFor(fetchInterstitialDelay);
            }
        }

        private static IEnumerator FetchRewardedRoutine()
        {
            // Follows the same schedule as the interstitial loop with its own count and delay, so
            // failures of one format don't slow the other.
            bool first = true;
            while (true)
            {
                if (!first) FetchRewarded();
                first = false;
                if (rewardedFetched) yield break;
                if (fetchRewardDelay < timeBetweenFetch) fetchRewardDelay = RetryStepSeconds * rewardedFetchCount;
                yield return WaitFor(fetchRewardDelay);
            }
        }

        /// <summary>
        /// A null yield waits for the next frame, which keeps a delay of 0 from looping within a
        /// single frame.
        /// </summary>
        private static WaitForSeconds? WaitFor(float seconds) => seconds > 0f ? new WaitForSeconds(seconds) : null;

        // ---- Interstitial notifications

        private static void OnInterstitialLoaded(QuenorAdFormat format, QuenorAdInfo info)
        {
            if (format != QuenorAdFormat.Interstitial) return;
            interstitialFetching = false;
            interstitialFetched = true;
            // Lets the next round of requests start counting from zero.
            interstitialFetchCount = 0;
            QuenorManager.SendAdEvent("int_loaded", "", info.networkName, info.networkPlacement, info.revenue, LoadedContext(info), true);
            SendWaterfallInfo("waterfall_info_int_loaded", info);
        }

        private static void OnInterstitialLoadFailed(QuenorAdFormat format, QuenorAdError error)
        {
            if (format != QuenorAdFormat.Interstitial) return;
            // Clearing this is what allows a retry: the fetch routine is still running and asks
            // again after its delay, so none is started here.
            interstitialFetching = false;
            interstitialFetched = false;
            QuenorManager.SendAdEvent("int_not_loaded", "", ErrorContext(error), true);
            SendWaterfallErrorInfo("waterfall_info_int_not_loaded", error);
            interstitial_placement = "";
        }

        private static void OnInterstitialDisplayFailed(QuenorAdFormat format, QuenorAdError error)
        {
            if (format != QuenorAdFormat.Interstitial) return;
            // The caller is released although no ad appeared, so a game flow that waits for the
            // close callback goes on.
            CallCloseInterstitial();
            interstitialFetching = false;
            interstitialFetched = false;
            // The earlier routine ends once an ad has loaded, so a new one has to fetch the
            // replacement.
            adsInstance?.StartRoutine(FetchInterstitialRoutine());
        }

        private static void OnInterstitialDisplayed(QuenorAdFormat format, QuenorAdInfo info)
        {
            if (format != QuenorAdFormat.Interstitial) return;
            // The cool-down is restarted at show, at display and at close; the latest one counts,
            // so time spent in the ad doesn't shorten the gap.
            timeSinceLastInterstitial = Now;
            QuenorManager.SendAdEvent("int_shown", interstitial_placement, info.networkName, info.networkPlacement, info.revenue, interstitial_placement, false);
        }

        private static void OnInterstitialHidden(QuenorAdFormat format, QuenorAdInfo info)
        {
            if (format != QuenorAdFormat.Interstitial) return;
            // Runs the caller's callback before the replacement ad is requested.
            CallCloseInterstitial();
            timeSinceLastInterstitial = Now;
            adsInstance?.StartRoutine(FetchInterstitialRoutine());
        }

        private static void OnInterstitialRevenuePaid(QuenorAdFormat format, QuenorAdInfo info)
        {
            if (format != QuenorAdFormat.Interstitial) return;
            QuenorManager.SendAdEvent("int_paid", interstitial_placement, info.networkName, info.networkPlacement, info.revenue, interstitial_placement, false);
            SendAdInfoAttribution(info);
        }

        private static void CallCloseInterstitial()
        {
            // The field is emptied before the call, so a callback that shows another ad can store
            // its own without having it wiped afterwards.
            var callback = CloseInterstitialCallback;
            CloseInterstitialCallback = null;
            callback?.Invoke();
        }

        // ---- Rewarded notifications

        private static void OnRewardedLoaded(QuenorAdFormat format, QuenorAdInfo info)
        {
            if (format != QuenorAdFormat.Rewarded) return;
            rewardedFetching = false;
            rewardedFetched = true;
            rewardedFetchCount = 0;
            QuenorManager.SendAdEvent("rew_loaded", "", info.networkName, info.networkPlacement, info.revenue, LoadedContext(info), true);
            SendWaterfallInfo("waterfall_info_rew_loaded", info);
        }

        private static void OnRewardedLoadFailed(QuenorAdFormat format, QuenorAdError error)
        {
            if (format != QuenorAdFormat.Rewarded) return;
            // As with interstitials, the running routine makes the next attempt once this flag is
            // down.
            rewardedFetching = false;
            rewardedFetched = false;
            QuenorManager.SendAdEvent("rew_not_loaded", "", ErrorContext(error), true);
            SendWaterfallErrorInfo("waterfall_info_rew_not_loaded", error);
            rewarded_placement = "";
        }

        private static void OnRewardedDisplayFailed(QuenorAdFormat format, QuenorAdError error)
        {
            if (format != QuenorAdFormat.Rewarded) return;
            // A display failure counts as not watched.
            CallRewardedCallback(false);
            rewardedFetched = false;
            // Must be cleared before the routine asks again, since FetchRewarded refuses while an
            // ad is showing.
            rewardedShowing = false;
            adsInstance?.StartRoutine(FetchRewardedRoutine());
        }

        private static void OnRewardReceived(QuenorAdFormat format, QuenorAdInfo info)
        {
            if (format != QuenorAdFormat.Rewarded) return;
            // Just noted here; the caller hears of it when the ad is hidden, so the game doesn't
            // act on the reward while the ad is still up.
            rewarded = true;
            QuenorManager.SendAdEvent("rew_shown", rewarded_placement, info.networkName, info.networkPlacement, info.revenue, rewarded_placement, false);
        }

        private static void OnRewardedHidden(QuenorAdFormat format, QuenorAdInfo info)
        {
            if (format != QuenorAdFormat.Rewarded) return;
            // Passes false when the ad was closed before its reward was granted.
            CallRewardedCallback(rewarded);
            // Drops the start gate when the cool-down after this ad would end later than the gate.
            // With TimeAfterStart at 120 and after_rewarded at 60, an ad closed at 70 gives 130 >
            // 120 and the cool-downs take over; closed at 50 it gives 110 and the gate stays.
            if (Now + QuenorRemoteConfig.adsConfig.after_rewarded > TimeAfterStart())
            {
                _skipStartInterstitialAds = true;
                MarkFirstInstallationOver();
            }
            timeSinceLastRewarded = Now;
            rewardedShowing = false;
            adsInstance?.StartRoutine(FetchRewardedRoutine());
        }

        private static void OnRewardedRevenuePaid(QuenorAdFormat format, QuenorAdInfo info)
        {
            if (format != QuenorAdFormat.Rewarded) return;
            QuenorManager.SendAdEvent("rew_paid", rewarded_placement, info.networkName, info.networkPlacement, info.revenue, rewarded_placement, false);
            SendAdInfoAttribution(info);
        }

        private static void CallRewardedCallback(bool success)
        {
            // Emptied before the call for the same reason as the interstitial callback.
            var callback = ShowRewardedCallback;
            ShowRewardedCallback = null;
            callback?.Invoke(success);
        }

        // ---- Pacing

        public static QuenorAdsPlacments? FindAdsPlacement(string placement)
        {
            // The first entry with this exact name wins; null means the configuration doesn't
            // mention the placement.
            foreach (var entry in QuenorRemoteConfig.adsPlacmentSettings)
                if (entry.placement == placement) return entry;
            return null;
        }

        public static bool DontShowAdsByPlacement(string placement)
        {
            var entry = FindAdsPlacement(placement);
            // A placement without an entry is allowed, so the remote list has to name those it
            // wants to switch off.
            return entry != null && entry.status != nameof(remotePlacmentStatus.on);
        }

        /// <summary>
        /// Without a key-value store the run counts as a first installation.
        /// </summary>
        public static bool IsFirstGameInstallation() => (KeyValueStore.Current?.GetInt(FirstInstallationKey) ?? 0) == 0;

        public static float TimeAfterStart()
        {
            var config = QuenorRemoteConfig.adsConfig;
            // A first installation uses its own delay if that is above 0; with 0 it falls back to
            // after_start like any later run.
            return IsFirstGameInstallation() && config.after_first_start > 0 ? config.after_first_start : config.after_start;
        }

        public static float BetweenInterstitials(int adsCounter, float timeBetweenInterstitial)
        {
            var array = betweenInterstitialArray;
            // The counter is one-based. With an array of 60 and 90, a count of 1 gives 60 and 2
            // gives 90; a count of 0, or of 3 and more, gives the default gap.
            if (array == null || array.Length < adsCounter || adsCounter == 0) return timeBetweenInterstitial;
            return array[adsCounter - 1];
        }

        public static bool CheckingInterstitalTimeIntervals()
        {
            float now = Now;
            // Before the gate has been passed, just the time since start counts, and the two
            // cool-downs aren't looked at.
            if (!_skipStartInterstitialAds) return now - gameStartTime >= TimeAfterStart();
            var config = QuenorRemoteConfig.adsConfig;
            // Both gaps must be over: the one since the last interstitial and the one since the
            // last rewarded ad. A gap that has exactly elapsed is enough.
            return now - timeSinceLastInterstitial >= BetweenInterstitials(interstitalCounter, config.between_interstitial)
                && now - timeSinceLastRewarded >= config.after_rewarded;
        }

        public static bool ShouldShowinterstitial(string placement)
        {
            // Answers whether an ad may be shown, not whether one is loaded; ShowInterstitial
            // needs the two apart to report a missing ad.
            if (!SdkReady || interstitialFetching || DontShowAdsByPlacement(placement)) return false;
            return CheckingInterstitalTimeIntervals();
        }

        /// <summary>
        /// Asks the mediation itself instead of trusting interstitialFetched, which mainly steers
        /// loading.
        /// </summary>
        public static bool InterstitialReady() => SdkReady && sdk!.IsReady(QuenorAdFormat.Interstitial, _interstitialAdUnits);

        public static bool InterstitialAvailable(string placement) => SdkReady && ShouldShowinterstitial(placement) && InterstitialReady();

        private static void MarkFirstInstallationOver()
        {
            var store = KeyValueStore.Current;
            if (store == null) return;
            store.SetInt(FirstInstallationKey, 1);
        }

        // ---- Showing

        public static bool ShowInterstitial(string placement, Action? onCloseInterstitialCallback)
        {
            // The callback runs on both outcomes: at once with a return of false when no ad is
            // shown, or from the hidden or display-failed handler after a return of true.
            if (SdkReady && ShouldShowinterstitial(placement))
            {
                if (InterstitialReady())
                {
                    // Callback and placement are stored before Show, because a mediation may raise
                    // notifications inside that call and the handlers read both.
                    CloseInterstitialCallback = onCloseInterstitialCallback;
                    interstitial_placement = placement;
                    QuenorManager.SendAdEvent("int_start", placement, placement, false);
                    // The first interstitial ends the start gate for this run and the
                    // first-installation delay for later ones.
                    _skipStartInterstitialAds = true;
                    MarkFirstInstallationOver();
                    // The ad is used up now; with this flag still set, the next fetch routine
                    // would stop without asking for another.
                    interstitialFetched = false;
                    sdk!.Show(QuenorAdFormat.Interstitial, _interstitialAdUnits, placement);
                    timeSinceLastInterstitial = Now;
                    // Raised after each start, so the first interstitial selects the first entry
                    // of the gap list for the one that follows.
                    interstitalCounter++;
                    return true;
                }
                // Reached when pacing allowed an ad but none was ready; a refusal by pacing sends
                // no event.
                QuenorManager.SendAdEvent("int_nofill", placement, placement, true);
            }
            onCloseInterstitialCallback?.Invoke();
            return false;
        }

        public static bool RewardedAvailable(string placement) =>
            SdkReady && !rewardedFetching && !DontShowAdsByPlacement(placement)
            && sdk!.IsReady(QuenorAdFormat.Rewarded, _rewardedVideoAdUnits);

        /// <summary>
        /// Rewarded ads have no time gates, since the player asks for them; consent, loading state
        /// and the remote switch still apply through RewardedAvailable.
        /// </summary>
        public static void ShowRewarded(string placement, Action<bool>? onRewardedCallback)
        {
            if (!(SdkReady && RewardedAvailable(placement)))
            {
                onRewardedCallback?.Invoke(false);
                return;
            }
            rewarded_placement = placement;
            rewardedShowing = true;
            QuenorManager.SendAdEvent("rew_start", placement, placement, false);
            ShowRewardedCallback = onRewardedCallback;
            // Clears the result of the previous ad, which would otherwise be handed out again if
            // this one is closed early.
            rewarded = false;
            rewardedFetched = false;
            sdk!.Show(QuenorAdFormat.Rewarded, _rewardedVideoAdUnits, placement);
            // Starts the interstitial cool-down at once; the hidden handler restarts it when the
            // ad closes.
            timeSinceLastRewarded = Now;
        }

        // ---- Banner

        public static void ShowBanner()
        {
            // Each call starts a routine; the test after its delay keeps a second call from
            // creating a second banner.
            if (bannerInitialized) adsInstance?.StartRoutine(BannerRoutine());
            else shouldShowBanner = true;
        }

        public static void HideBanner()
        {
            if (bannerInitialized && bannerShowing)
            {
                QuenorManager.SendAdEvent("banner_hide", "", "", true);
                bannerShowing = false;
                sdk!.HideBanner(_bannerAdUnits);
                return;
            }
            // Before banners are set up, this withdraws the request that InitRoutine would have
            // honoured.
            shouldShowBanner = false;
        }

        private static IEnumerator BannerRoutine()
        {
            while (!(QuenorManager.initialized && SdkReady)) yield return null;
            yield return new WaitForSeconds(BannerDelaySeconds);
            // Tested after the wait, because another routine may have put the banner up in the
            // meantime.
            if (bannerShowing) yield break;
            var mediation = sdk!;
            if (!_bannerHandlersRegistered)
            {
                _bannerHandlersRegistered = true;
                mediation.RevenuePaid += OnBannerRevenuePaid;
                mediation.LoadFailed += OnBannerLoadFailed;
            }
            QuenorManager.SendAdEvent("banner_init", "", "", true);
            mediation.CreateBanner(_bannerAdUnits);
            mediation.SetBannerBackgroundColor(_bannerAdUnits, new System.Numerics.Vector4(1f, 1f, 1f, 1f));
            // Raised before the mediation shows the banner; from here BannerHeightPixels reports
            // its height and HideBanner takes its hiding path.
            bannerShowing = true;
            shouldShowBanner = false;
            mediation.ShowBanner(_bannerAdUnits);
        }

        private static void OnBannerRevenuePaid(QuenorAdFormat format, QuenorAdInfo info)
        {
            if (format != QuenorAdFormat.Banner) return;
            // No display notification is handled for banners, so a paid impression reports both
            // the showing and the payment.
            QuenorManager.SendAdEvent("banner_shown", "banner", info.networkName, info.networkPlacement, info.revenue, "", true);
            QuenorManager.SendAdEvent("banner_paid", "banner", info.networkName, info.networkPlacement, info.revenue, "", true);
            SendAdInfoAttribution(info);
        }

        /// <summary>
        /// Reports the failure and requests nothing; unlike the other two formats, banners have no
        /// fetch routine here.
        /// </summary>
        private static void OnBannerLoadFailed(QuenorAdFormat format, QuenorAdError error)
        {
            if (format != QuenorAdFormat.Banner) return;
            QuenorManager.SendAdEvent("banner_not_loaded", "", ErrorContext(error), true);
            SendWaterfallErrorInfo("waterfall_info_banner_not_loaded", error);
        }

        // ---- Reporting

        public static void SendNetworkSdkInfo()
        {
            // Builds a JSON array with one object per network; without networks the context is
            // "[]".
            _text.Clear().Append('[');
            var networks = sdk!.Networks;
            for (int i = 0; i < networks.Count; i++)
            {
                if (i > 0) _text.Append(',');
                _text.Append("{\"network\": \"").Append(networks[i].name)
                    .Append("\", \"AdapterVersion\": \"").Append(networks[i].adapterVersion)
                    .Append("\", \"SdkVersion\": \"").Append(networks[i].sdkVersion).Append("\"}");
            }
            QuenorManager.SendEvent("networks_info", _text.Append(']').ToString());
        }

        public static void SendWaterfallInfo(string eventName, QuenorAdInfo adInfo) => QuenorManager.SendEvent(eventName, WaterfallJson(adInfo.waterfall));

        public static void SendWaterfallErrorInfo(string eventName, QuenorAdError error) => QuenorManager.SendEvent(eventName, WaterfallJson(error.waterfall));

        public static void SendAdInfoAttribution(QuenorAdInfo adInfo) =>
            QuenorAttribution.TrackAdRevenue(AttributionSource, adInfo.revenue, "USD", adInfo.networkName, adInfo.placement);

        /// <summary>
        /// One subscription without a format test, so it covers all formats. A second call would
        /// add another and forward each payment twice.
        /// </summary>
        public static void AnalyticsAdsRevenueEvent() => sdk!.RevenuePaid += ForwardRevenueToAnalytics;

        private static void ForwardRevenueToAnalytics(QuenorAdFormat format, QuenorAdInfo info) =>
            QuenorPlatformManager.AnalyticsAdRevenue(info.adFormat, info.revenue, info.networkName, info.adUnitIdentifier);

        /// <summary>The loaded ad's context; values go in as they are.</summary>
        public static string LoadedContext(QuenorAdInfo info)
        {
            var waterfall = info.waterfall;
            // The revenue is multiplied by 100 and then by 1000, so 0.0025 is written as "250".
            // The number format keeps up to twelve decimals and no exponent, and the invariant
            // culture keeps the decimal point on any device language.
            return _text.Clear()
                .Append("{\"waterfall_info_name\": \" ").Append(waterfall.name).Append("\", ")
                .Append("\"waterfall_info_latency\": \"").Append(waterfall.latencyMillis.ToString(CultureInfo.InvariantCulture)).Append("\", ")
                .Append("\"network\": \"").Append(info.networkName)
                .Append("\", \"ad_unit_identifier\": \" ").Append(info.adUnitIdentifier)
                .Append("\" , \"network_placement\":\"").Append(info.networkPlacement)
                .Append("\", \"creative_identifier\":\"").Append(info.creativeIdentifier)
                .Append("\", \"placement\": \"").Append(info.placement).Append("\", ")
                .Append("\"revenue_cpm\": \"").Append((info.revenue * 100 * 1000).ToString("0.############", CultureInfo.InvariantCulture)).Append('"')
                .Append('}').ToString();
        }

        /// <summary>
        /// Doubled braces are how a format string writes a single literal one, so the result is an
        /// ordinary JSON object.
        /// </summary>
        public static string ErrorContext(QuenorAdError error) => string.Format(CultureInfo.InvariantCulture,
            "{{\"error_info\": \"{0}\", \"waterfall_info_name\": \" {1}\", \"waterfall_info_latency\": \"{2}\" }}",
            error.message, error.waterfall.name, error.waterfall.latencyMillis);

        /// <summary>
        /// Lists the responses in the order the waterfall holds them; with none it returns "[]".
        /// </summary>
        public static string WaterfallJson(QuenorWaterfall waterfall)
        {
            _text.Clear().Append('[');
            for (int i = 0; i < waterfall.responses.Count; i++)
            {
                var response = waterfall.responses[i];
                if (i > 0) _text.Append(',');
                // A response without an error code gets an empty code and an empty message,
                // whatever text its message field holds.
                _text.AppendFormat(CultureInfo.InvariantCulture,
                    "{{\"network_name\":\"{0}\",\"ad_load_state\":\"{1}\", \"latency\":\"{2}\", \"error_code\":\"{3}\", \"error_message\":\"{4}\"}}",
                    response.networkName, response.adLoadState, response.latencyMillis,
                    response.errorCode ?? "", response.errorCode == null ? "" : response.errorMessage);
            }
            return _text.Append(']').ToString();
        }

        /// <summary>Forgets the whole process-wide state, for a new run in the same process.</summary>
        internal static void Reset()
        {
            // The host object is forgotten, not destroyed, and the first-installation mark stays
            // in the key-value store.
            adsInstance = null;
            gdprDone = sdkInitialized = _skipGDPR = false;
            interstitialFetching = interstitialFetched = false;
            rewardedFetching = rewardedFetched = rewardedShowing = rewarded = false;
            _skipStartInterstitialAds = false;
            gameStartTime = timeSinceLastInterstitial = timeSinceLastRewarded = 0f;
            fetchInterstitialDelay = fetchRewardDelay = 0f;
            timeBetweenFetch = 35f;
            interstitialFetchCount = rewardedFetchCount = 0f;
            interstitalCounter = 0;
            betweenInterstitialArray = null;
            CloseInterstitialCallback = null;
            ShowRewardedCallback = null;
            interstitial_placement = rewarded_placement = "";
            _bannerAdUnits = _interstitialAdUnits = _rewardedVideoAdUnits = "";
            shouldShowBanner = bannerInitialized = bannerShowing = false;
            // Goes together with dropping the mediation below: the next one starts without banner
            // handlers, so they have to be subscribed again.
            _bannerHandlersRegistered = false;
            sdk = null;
        }
    }
}
