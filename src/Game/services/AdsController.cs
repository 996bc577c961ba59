/// <summary>The game's way into advertising.</summary>
public static class AdsController
{
    /// <summary>
    /// Where interstitials come from. Until the ads mediation is built none is ever ready; the mediation (or a
    /// test) installs its own source here.
    /// </summary>
    public static IInterstitialAds interstitials = NoInterstitialAds.Instance;

    /// <summary>One-time set-up at scene start.</summary>
    public static void Init() { }

    /// <summary>Whether an interstitial for the placement can be shown now.</summary>
    public static bool IsInterstitialAvailable(string placement) => interstitials.IsAvailable(placement);

    /// <summary>Shows an interstitial for the placement when one is ready; otherwise nothing.</summary>
    public static void ShowInterstitial(string placement)
    {
        if (interstitials.IsAvailable(placement)) interstitials.Show(placement);
    }
}
