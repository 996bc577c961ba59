/// <summary>A source that never has an ad, for a game run without advertising.</summary>
public sealed class NoInterstitialAds : IInterstitialAds
{
    public static readonly NoInterstitialAds Instance = new();

    public bool IsAvailable(string placement) => false;

    public void Show(string placement) { }
}
