/// <summary>A source of full-screen ads between levels, by placement id.</summary>
public interface IInterstitialAds
{
    bool IsAvailable(string placement);

    void Show(string placement);
}
