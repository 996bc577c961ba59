using Game.Tests.Race;
using Keel;
using Keel.Content;
using Keel.Input;
using Keel.Platform;
using Keel.Scenes;
using Keel.Timing;
using Keel.UI;
using QuenorSpace;
using T1;

namespace Game.Tests.Services;

/// <summary>
/// The game scene with its screen UI over the services layer and the desktop's house ads, on a services host on
/// loopback (so the device counts as online), consent given, driven by the engine's frames and a scripted finger.
/// </summary>
public sealed class HouseAdsGame : IDisposable
{
    private readonly string _repoContent = DataPaths.ContentFolder;
    private readonly IInterstitialAds _previousInterstitials = AdsController.interstitials;

    public readonly ServicesWorld World = new();
    public readonly ScriptedInput Input = new();
    public QuenorHouseAds House = null!;
    public GameFlowScene Scene = null!;
    /// <summary>Scenes activated since the level became playable.</summary>
    public int Activations;

    public HouseAdScreen Interstitial => House.interstitialScreen!;
    public HouseAdScreen Rewarded => House.rewardedScreen!;

    /// <summary>Starts the services with <paramref name="document"/> as the shipped configuration, then the game scene.</summary>
    public HouseAdsGame Start(string document)
    {
        QuenorAds.createSdk = HouseAdsFromContent;
        AdsController.interstitials = MediationInterstitialAds.Instance;
        World.ShippedDocument(document);
        // The host has no document of its own (it answers 404), so the shipped one stays in force.
        World.StartHost();
        World.Store.SetInt(GdprManager.ConsentKey, 1);
        World.StartGame();
        Touch.Source = Input;
        Assert.True(ServicesWorld.StartUp());
        Assert.True(QuenorBuildSettings.IsOnline);
        // The services have read their configuration; the game scene reads the game's own content.
        DataPaths.ContentFolder = _repoContent;
        Save._instance = null;
        GameDebugger.botsEnabled = true;
        LevelManager.CurrentLevelNumber = static () => GameManager.CurrentLevel;
        Controls.Enabled = true;
        Scene = new GameFlowScene().Load();
        Scene.RunUntilPlayable();
        Assert.True(ServicesWorld.RunUntil(() => QuenorAds.interstitialFetched && QuenorAds.rewardedFetched));
        SceneSystem.SceneActivated += CountActivation;
        return this;
    }

    public UIAdDisclaimer Disclaimer => GameObject.Find<UIAdDisclaimer>(includeInactive: true)!;

    public void Dispose()
    {
        SceneSystem.SceneActivated -= CountActivation;
        AdsController.interstitials = _previousInterstitials;
        QuenorAds.createSdk = QuenorHouseAds.Create;
        Time.TimeScale = 1f;
        World.Dispose();
        DataPaths.ContentFolder = _repoContent;
    }

    private IQuenorAdsSdk HouseAdsFromContent()
    {
        var copy = GameObject.Instantiate(new ContentLibrary(_repoContent).LoadTemplate(QuenorHouseAds.TemplateId));
        GameObject.KeepAcrossScenes(copy);
        return House = copy.GetComponent<QuenorHouseAds>()!;
    }

    private void CountActivation(Scene scene) => Activations++;

    public static void RunRealSeconds(double seconds) => ScriptedClicks.RunRealSeconds(seconds);

    /// <summary>Clicks the button with the scripted finger, after checking that the pointer lands on it.</summary>
    public void Click(Button button) => ScriptedClicks.Click(Input, button);
}
