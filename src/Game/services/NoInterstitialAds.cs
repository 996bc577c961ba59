/// <summary>The source in use while no ads mediation is installed: never has an ad.</summary>
public sealed class NoInterstitialAds : IInterstitialAds
{
    public static readonly NoInterstitialAds Instance = new();

    public bool IsAvailable(string placement) => false;

    public void Show(string placement) { }
}
