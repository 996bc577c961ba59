using Keel.Tweening;
using QuenorSpace;

/// <summary>
/// The game's way into advertising: the interstitial, at once or after a countdown, rewarded ads, and events for
/// the UI. Each event starts with a handler that does nothing, so raising one never needs a test for listeners.
/// </summary>
public static class AdsController
{
    public const string DEFAULT_MSG = "AD IS NOT READY,\nTRY AGAIN LATER";

    /// <summary>Where interstitials come from: the services layer's mediation unless a test installs its own.</summary>
    public static IInterstitialAds interstitials = MediationInterstitialAds.Instance;

    /// <summary>Countdown progress, from 1 down to 0.</summary>
    public static event Action<float> OnInterstitialProgress = _ => { };
    /// <summary>The interstitial's close callback.</summary>
    public static event Action OnInterstitialEnded = () => { };
    /// <summary>A running countdown was cancelled by a rewarded ad.</summary>
    public static event Action OnInterstitialDiscard = () => { };
    public static event Action<RewardedAd, bool> OnRewardedFinished = (_, _) => { };

    public static bool _initialized;
    public static Tween? interstitialDelay;

    private static readonly Action _raiseInterstitialEnded = () => OnInterstitialEnded();
    private static readonly Action<RewardedAd, bool> _onAdFinished = OnAdFinished;

    /// <summary>One-time set-up at scene start; later calls do nothing.</summary>
    public static void Init()
    {
        if (_initialized) return;
        OnRewardedFinished += _onAdFinished;
        _initialized = true;
    }

    /// <summary>The services layer's close callback for the interstitial now on screen.</summary>
    internal static Action InterstitialEnded => _raiseInterstitialEnded;

    public static bool IsInterstitialAvailable(string id) => interstitials.IsAvailable(id);

    /// <summary>Shows an interstitial for the placement when one may be shown now; otherwise nothing.</summary>
    public static void ShowInterstitial(string id)
    {
        if (interstitials.IsAvailable(id)) interstitials.Show(id);
    }

    /// <summary>An interstitial after the remote countdown, when one is ready, the level allows ads and the device is online.</summary>
    public static void TryToShowInterstitial(string id)
    {
        // The same source the countdown's end will ask, so a game run without ads never counts down to nothing.
        if (!interstitials.IsAvailable(id)) return;
        if (!Publisher.HasMinLevelForAds(The.GameState?.GetCurrentLevel() ?? 0)) return;
        if (!QuenorBuildSettings.IsOnline) return;
        if (interstitialDelay != null && interstitialDelay.IsActive) return;
        float delay = Publisher.InterstitialDelay();
        if (delay <= 0f)
        {
            ShowInterstitial(id);
            return;
        }
        float value = 1f;
        interstitialDelay = Tweens.To(() => value, v => value = v, 0f, delay)
            .SetEase(Ease.Linear)
            .OnUpdate(() => UpdateInterstitialProgress(value))
            .OnComplete(() =>
            {
                interstitialDelay = null;
                ShowInterstitial(id);
            });
    }

    /// <summary>The game treats every rewarded ad as watched, whatever the services layer reports.</summary>
    public static void ShowRewarded(string id, Action<bool> onWatched) =>
        Quenor.ShowRewarded(id, _ => OnWatchedWrapper(false, onWatched));

    public static void OnWatchedWrapper(bool success, Action<bool> callback)
    {
        callback(true);
        if (interstitialDelay != null && interstitialDelay.IsActive)
        {
            StopCountdown();
            OnInterstitialDiscard();
        }
    }

    public static void UpdateInterstitialProgress(float progress)
    {
        OnInterstitialProgress(progress);
        CheckUI();
    }

    /// <summary>A countdown only runs over a screen where an ad may appear.</summary>
    public static void CheckUI()
    {
        if (The.UIManager != null && !The.UIManager.IsAdSaveUI()) StopCountdown();
    }

    /// <summary>The only reward type, a resource pack, grants nothing in this game.</summary>
    public static void OnAdFinished(RewardedAd ad, bool success) { }

    internal static void RaiseRewardedFinished(RewardedAd ad, bool success) => OnRewardedFinished(ad, success);

    private static void StopCountdown()
    {
        interstitialDelay?.Kill(complete: false);
        interstitialDelay = null;
    }
}
