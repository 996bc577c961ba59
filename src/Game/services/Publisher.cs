using Keel.Platform;
using QuenorSpace;

/// <summary>The game's facade over the publisher services layer, with the game-side configuration values.</summary>
public static class Publisher
{
    /// <summary>Whether the services layer has finished starting.</summary>
    public static bool Initialized => Quenor.initialized;

    /// <summary>The application version the services layer reports (the installed one until it has started).</summary>
    public static string AppVersion => Quenor.appVersion ?? SystemInfo.AppVersion;

    public static bool ShowInterstitial(string placement) => Quenor.ShowInterstitial(placement);
    public static bool ShowInterstitial(string placement, Action? onInterstitialCallback) => Quenor.ShowInterstitial(placement, onInterstitialCallback);
    public static bool InterstitialAvailable(string placement) => Quenor.InterstitialAvailable(placement);
    public static bool RewardedAvailable(string placement) => Quenor.RewardedAvailable(placement);
    public static void ShowRewarded(string placement, Action<bool>? onRewardedCallback) => Quenor.ShowRewarded(placement, onRewardedCallback);

    /// <summary>How much of the screen's bottom the ad banner covers, in pixels; 0 while none shows.</summary>
    public static float BannerHeightPixels() => QuenorAds.BannerHeightPixels();

    public static bool HasMinLevelForAds(int level) => level >= QuenorManager.remoteConfig.ad_interstitial_min_level;

    public static float InterstitialDelay() => QuenorManager.remoteConfig.ad_interstitial_delay;

    public static bool CanShowInterstitial(string id) => Quenor.InterstitialAvailable(id);
    public static bool CanShowRewarded(string id) => Quenor.RewardedAvailable(id);
}
