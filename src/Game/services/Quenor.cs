/*
 * Gives the game one static entry point to the services layer and keeps no state of its own.
 * Start-up, remote configuration and analytics events go to QuenorManager, ads to QuenorAds, and
 * server time, the rating popup and the consent popup to the classes behind them. Ad calls may
 * come before start-up has finished: QuenorAds then answers false, or remembers a banner request
 * until banners are set up.
 */
namespace QuenorSpace
{
    /// <summary>The services layer's one facade: every member forwards.</summary>
    public static class Quenor
    {
        public static bool initialized => QuenorManager.initialized;
        public static string? appVersion => QuenorManager.appVersion;
        public static RemoteGameConfig remoteConfig => QuenorManager.remoteConfig;
        public static bool debug => QuenorRemoteConfig.debug;

        public static void Init() => QuenorManager.Init();

        public static void SendEvent(string eventName, string context) => QuenorManager.SendEvent(eventName, context);
        public static void SendEvent(string eventName, int level, int stage, string context) => QuenorManager.SendEvent(eventName, level, stage, context);

        public static void LevelStart(int level, string context) => QuenorManager.LevelStart(level, context);
        public static void LevelComplete(int level, string context) => QuenorManager.LevelComplete(level, context);
        public static void LevelFail(int level, string context) => QuenorManager.LevelFail(level, context);
        public static void StageStart(int level, int stage, string context) => QuenorManager.StageStart(level, stage, context);
        public static void StageComplete(int level, int stage, string context) => QuenorManager.StageComplete(level, stage, context);
        public static void StageFail(int level, int stage, string context) => QuenorManager.StageFail(level, stage, context);
        public static void SoftIncome(int amount, int total, string place) => QuenorManager.SoftIncome(amount, total, place);
        public static void SoftOutcome(int amount, int total, string place) => QuenorManager.SoftOutcome(amount, total, place);
        public static void HardIncome(int amount, int total, string place) => QuenorManager.HardIncome(amount, total, place);
        public static void HardOutcome(int amount, int total, string place) => QuenorManager.HardOutcome(amount, total, place);

        public static void ShowBanner() => QuenorAds.ShowBanner();
        public static void HideBanner() => QuenorAds.HideBanner();
        /// <summary>
        /// Passes no close callback, so the returned value is the caller's one sign of whether an
        /// ad was started.
        /// </summary>
        public static bool ShowInterstitial(string placement) => QuenorAds.ShowInterstitial(placement, null);
        /// <summary>
        /// The callback also runs when nothing is shown, before this returns false; after true it
        /// runs once the ad is closed or fails to display.
        /// </summary>
        public static bool ShowInterstitial(string placement, Action? onInterstitialCallback) => QuenorAds.ShowInterstitial(placement, onInterstitialCallback);
        public static bool InterstitialAvailable(string placement) => QuenorAds.InterstitialAvailable(placement);
        public static bool RewardedAvailable(string placement) => QuenorAds.RewardedAvailable(placement);
        public static void RewardedButtonActive(string placement) => QuenorManager.RewardedButtonActive(placement);
        /// <summary>
        /// Without an available ad the callback gets false before this call returns.
        /// </summary>
        public static void ShowRewarded(string placement, Action<bool>? onRewardedCallback) => QuenorAds.ShowRewarded(placement, onRewardedCallback);

        public static Task<int> GetServerTime() => QuenorServerManager.GetServerTime();

        public static void ShowRatePopup() => QuenorBridge.ShowRatePopup();
        /// <summary>
        /// Goes past the consent test in GdprManager.init, so a player who has already accepted can
        /// open the popup again and gets the window with the close button.
        /// </summary>
        public static void ShowGDPRPopup() => GdprPopup.ShowPopup();
    }
}
