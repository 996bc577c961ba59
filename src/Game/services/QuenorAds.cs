namespace QuenorSpace
{
    /// <summary>The ads mediation. Until it is built no ad is ever ready and consent counts as settled at once.</summary>
    public static class QuenorAds
    {
        /// <summary>Consent is settled; set by <see cref="Init"/>.</summary>
        public static bool gdprDone;

        public static void Init() => gdprDone = true;

        public static void ShowBanner() { }
        public static void HideBanner() { }
        public static bool ShowInterstitial(string placement, Action? onInterstitialCallback) => false;
        public static bool InterstitialAvailable(string placement) => false;
        public static bool RewardedAvailable(string placement) => false;

        /// <summary>No rewarded ad can be shown yet, so the reward is never given.</summary>
        public static void ShowRewarded(string placement, Action<bool>? onRewardedCallback) { }

        /// <summary>Tells the mediation the user gave consent; there is no mediation to tell yet.</summary>
        public static void DeclareConsent() { }

        internal static void Reset() => gdprDone = false;
    }
}
