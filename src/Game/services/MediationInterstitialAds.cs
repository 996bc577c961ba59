using QuenorSpace;

/// <summary>Interstitials from the services layer's mediation, closing through <see cref="AdsController.OnInterstitialEnded"/>.</summary>
public sealed class MediationInterstitialAds : IInterstitialAds
{
    public static readonly MediationInterstitialAds Instance = new();

    public bool IsAvailable(string placement) => Quenor.InterstitialAvailable(placement);

    public void Show(string placement) => Quenor.ShowInterstitial(placement, AdsController.InterstitialEnded);
}
