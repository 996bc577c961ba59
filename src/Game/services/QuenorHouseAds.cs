/*
 * Stands in for an ad network by simulating loads with timers and showing the game's own screens.
 * Create builds the component from a template, or a bare one without screens when the template is
 * unavailable. Load only sets a deadline; OnFrame notices when it has passed and Finish turns it
 * into a ready flag with Loaded, or into LoadFailed. Show uses up the ready flag and opens the
 * screen, whose own events then come back as RewardReceived and Hidden. Interstitial and rewarded
 * ads keep separate deadlines, flags and failure counters, while the banner has no load step.
 */
using Keel.Content;
using Keel.Platform;
using Keel.Scenes;
using Keel.Timing;

namespace QuenorSpace
{
    /// <summary>
    /// The desktop's mediation: the game's own house ads on a canvas over the game. Loads take
    /// <see cref="loadSeconds"/> of real time and the next loads can be made to fail, so the retry and pacing rules
    /// can be exercised; the interstitial and rewarded screens and the banner are real objects of the window.
    /// </summary>
    public class QuenorHouseAds : Component, IQuenorAdsSdk
    {
        public const string TemplateId = "ui/house_ads";
        public const string NetworkName = "HouseAds";

        public HouseAdScreen? interstitialScreen;
        public HouseAdScreen? rewardedScreen;
        public Keel.UI.Image? banner;

        /// <summary>Real seconds a load takes.</summary>
        public float loadSeconds = 0.5f;
        /// <summary>
        /// Counts down by one for each load that finishes: with 2 here, the next two interstitial
        /// loads report no fill and the third succeeds.
        /// </summary>
        public int failNextInterstitialLoads;
        public int failNextRewardedLoads;
        /// <summary>The next show of either format fails to display.</summary>
        public bool failNextShow;

        /// <summary>
        /// One mutable record per format is reused for every event, so a handler that keeps the
        /// reference sees later changes to its ad unit and placement.
        /// </summary>
        private readonly QuenorAdInfo _interstitialInfo = NewInfo("INTER");
        private readonly QuenorAdInfo _rewardedInfo = NewInfo("REWARDED");
        private readonly QuenorAdInfo _bannerInfo = NewInfo("BANNER");
        /// <summary>
        /// Reported when a load is made to fail; a show or banner that cannot be displayed reports
        /// _screenMissing instead.
        /// </summary>
        private readonly QuenorAdError _noFill = new()
        {
            message = "No house ad to fill",
            waterfall = new QuenorWaterfall
            {
                name = "house",
                responses = { new QuenorNetworkResponse { networkName = NetworkName, adLoadState = "FailedToLoad", errorCode = "NoFill", errorMessage = "No fill" } },
            },
        };
        private readonly QuenorAdError _screenMissing = new() { message = "The house-ads screen is missing" };
        private static readonly QuenorMediatedNetwork[] _networks = [new() { name = NetworkName, adapterVersion = "1.0.0", sdkVersion = "1.0.0" }];

        private bool _initialized;
        /// <summary>
        /// Deadlines on the real-time clock since start-up; a negative value means that no load is
        /// pending.
        /// </summary>
        private double _interstitialLoadEnds = -1, _rewardedLoadEnds = -1;
        /// <summary>
        /// Set by Finish when a load succeeds and cleared by Show, so each successful load is used
        /// up by one show.
        /// </summary>
        private bool _interstitialReady, _rewardedReady;

        public bool IsInitialized => _initialized;
        public IReadOnlyList<QuenorMediatedNetwork> Networks => _networks;

        public event Action? Initialized;
        public event Action<QuenorAdFormat, QuenorAdInfo>? Loaded;
        public event Action<QuenorAdFormat, QuenorAdError>? LoadFailed;
        public event Action<QuenorAdFormat, QuenorAdError>? DisplayFailed;
        public event Action<QuenorAdFormat, QuenorAdInfo>? Displayed;
        public event Action<QuenorAdFormat, QuenorAdInfo>? RewardReceived;
        public event Action<QuenorAdFormat, QuenorAdInfo>? Hidden;
        public event Action<QuenorAdFormat, QuenorAdInfo>? RevenuePaid;

        /// <summary>The house ads from their authored screens, kept across scene loads.</summary>
        public static IQuenorAdsSdk Create()
        {
            // A library of its own over the content folder: asking for the shared one would fix it to whatever
            // folder is current at this moment.
            var content = new ContentLibrary();
            // The services start before the game registers its types with the content library.
            ContentLibrary.RegisterAssembly(typeof(QuenorHouseAds).Assembly);
            // Exists is asked first, so a missing template goes straight to the bare component
            // without a load attempt.
            if (!content.Exists(TemplateId) || !content.TryLoadTemplate(TemplateId, out GameObject? template))
            {
                Log.Info("Ads: the house-ads screens '" + TemplateId + "' could not be loaded; house ads cannot be shown.");
                // The bare component has no screens or banner: its loads still finish, but Show
                // ends in DisplayFailed and ShowBanner in LoadFailed. The persistent scene gives
                // it the lifetime that KeepAcrossScenes gives the copy.
                var bare = new GameObject("House ads", SceneSystem.PersistentScene);
                return bare.AddComponent<QuenorHouseAds>();
            }
            var copy = GameObject.Instantiate(template);
            GameObject.KeepAcrossScenes(copy);
            // A template that already carries the component keeps its authored screen references;
            // one without it gets a new component whose screens are null.
            return copy.GetComponent<QuenorHouseAds>() ?? copy.AddComponent<QuenorHouseAds>();
        }

        private static QuenorAdInfo NewInfo(string format) => new()
        {
            networkName = NetworkName,
            networkPlacement = "house-" + format.ToLowerInvariant(),
            adFormat = format,
            creativeIdentifier = "wakeline-house-1",
            waterfall = new QuenorWaterfall
            {
                name = "house",
                responses = { new QuenorNetworkResponse { networkName = NetworkName, adLoadState = "AdLoaded" } },
            },
        };

        /// <summary>
        /// Forwards the screens' events as mediation events. The screen fields must be set by now,
        /// because a screen assigned later is not subscribed to and its closing would raise no
        /// Hidden.
        /// </summary>
        protected override void OnCreated()
        {
            if (interstitialScreen != null)
            {
                interstitialScreen.Closed += () => Hidden?.Invoke(QuenorAdFormat.Interstitial, _interstitialInfo);
            }
            if (rewardedScreen != null)
            {
                rewardedScreen.RewardEarned += () => RewardReceived?.Invoke(QuenorAdFormat.Rewarded, _rewardedInfo);
                rewardedScreen.Closed += () => Hidden?.Invoke(QuenorAdFormat.Rewarded, _rewardedInfo);
            }
        }

        /// <summary>
        /// House ads need no key, so it is neither kept nor checked.
        /// </summary>
        public void SetSdkKey(string key) { }

        public void Initialize()
        {
            // Set before the event so that a handler already sees IsInitialized as true. The event
            // is raised inside this call, so listeners must subscribe beforehand.
            _initialized = true;
            Initialized?.Invoke();
        }

        /// <summary>Whether the game declared the user's consent; house ads show the same either way.</summary>
        public bool hasUserConsent { get; private set; }

        public void SetHasUserConsent(bool consent) => hasUserConsent = consent;

        /// <summary>
        /// Starts the format's timer and returns at once; the outcome arrives from OnFrame. A
        /// second call while a load is pending moves the deadline instead of queuing another load.
        /// A banner request matches neither branch and does nothing.
        /// </summary>
        public void Load(QuenorAdFormat format, string adUnit)
        {
            double ends = Time.RealTimeSinceStartup + loadSeconds;
            // The loaded ad's information names its ad unit from the first load on, not only once one was shown.
            if (format == QuenorAdFormat.Interstitial)
            {
                _interstitialLoadEnds = ends;
                _interstitialInfo.adUnitIdentifier = adUnit;
            }
            else if (format == QuenorAdFormat.Rewarded)
            {
                _rewardedLoadEnds = ends;
                _rewardedInfo.adUnitIdentifier = adUnit;
            }
        }

        /// <summary>
        /// Goes by format alone and ignores the ad unit; a banner is never reported ready.
        /// </summary>
        public bool IsReady(QuenorAdFormat format, string adUnit) =>
            format == QuenorAdFormat.Interstitial ? _interstitialReady : format == QuenorAdFormat.Rewarded && _rewardedReady;

        public void Show(QuenorAdFormat format, string adUnit, string placement)
        {
            var screen = format == QuenorAdFormat.Interstitial ? interstitialScreen : rewardedScreen;
            var info = format == QuenorAdFormat.Interstitial ? _interstitialInfo : _rewardedInfo;
            // The flag is cleared before anything can fail, so a failed show also uses up the
            // loaded ad and a new Load is needed.
            if (format == QuenorAdFormat.Interstitial) _interstitialReady = false;
            else _rewardedReady = false;
            if (screen == null || failNextShow)
            {
                // Cleared before the event, so a handler that shows again at once is not failed by
                // the same request.
                failNextShow = false;
                DisplayFailed?.Invoke(format, _screenMissing);
                return;
            }
            // Filled in before the screen opens, so the events raised from here on carry this
            // show's ad unit and placement.
            info.adUnitIdentifier = adUnit;
            info.placement = placement;
            screen.Open();
            if (format == QuenorAdFormat.Interstitial) Displayed?.Invoke(format, info);
            RevenuePaid?.Invoke(format, info);
        }

        /// <summary>
        /// Records only the ad unit, which ShowBanner's revenue event then carries; nothing becomes
        /// visible yet.
        /// </summary>
        public void CreateBanner(string adUnit) => _bannerInfo.adUnitIdentifier = adUnit;

        public void SetBannerBackgroundColor(string adUnit, System.Numerics.Vector4 color)
        {
            // X, Y, Z and W are passed on in that order as the colour's four components, and they
            // tint the banner image itself.
            if (banner != null) banner.Color = new Keel.Rendering.Color(color.X, color.Y, color.Z, color.W);
        }

        public void ShowBanner(string adUnit)
        {
            if (banner == null)
            {
                LoadFailed?.Invoke(QuenorAdFormat.Banner, _screenMissing);
                return;
            }
            banner.GameObject.SetActive(true);
            // Raised on each call, also when the banner was already showing.
            RevenuePaid?.Invoke(QuenorAdFormat.Banner, _bannerInfo);
        }

        public void HideBanner(string adUnit) => banner?.GameObject.SetActive(false);

        /// <summary>
        /// Reads the banner's own active flag, whereas BannerHeightPixels also needs its parents
        /// active; under an inactive parent this can be true while the height is 0.
        /// </summary>
        public bool BannerVisible => banner != null && banner.GameObject.ActiveSelf;

        public float BannerHeightPixels => banner != null && !banner.IsDestroyed && banner.GameObject.ActiveInHierarchy
            ? Keel.UI.RectTransform.Of(banner.GameObject).GetWorldBounds().Height
            : 0f;

        protected override void OnFrame()
        {
            double now = Time.RealTimeSinceStartup;
            // With the default 0.5 seconds, a load asked for at 10.0 finishes on the first frame
            // at or after 10.5.
            if (_interstitialLoadEnds >= 0 && now >= _interstitialLoadEnds)
            {
                // Reset before Finish raises its events: a handler may call Load again at once,
                // and resetting afterwards would wipe out that new deadline.
                _interstitialLoadEnds = -1;
                Finish(QuenorAdFormat.Interstitial, ref failNextInterstitialLoads, ref _interstitialReady, _interstitialInfo);
            }
            if (_rewardedLoadEnds >= 0 && now >= _rewardedLoadEnds)
            {
                _rewardedLoadEnds = -1;
                Finish(QuenorAdFormat.Rewarded, ref failNextRewardedLoads, ref _rewardedReady, _rewardedInfo);
            }
        }

        /// <summary>
        /// The ref parameters let both formats share this code while each changes its own counter
        /// and ready flag.
        /// </summary>
        private void Finish(QuenorAdFormat format, ref int failures, ref bool ready, QuenorAdInfo info)
        {
            if (failures > 0)
            {
                failures--;
                LoadFailed?.Invoke(format, _noFill);
                return;
            }
            // Set before Loaded is raised, so a handler that asks IsReady or calls Show straight
            // away finds the ad ready.
            ready = true;
            Loaded?.Invoke(format, info);
        }
    }
}
