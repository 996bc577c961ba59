/*
 * Checks that the panels and popups rest on the top edge of the ad banner while it shows and
 * return to the bottom of the screen afterwards. The constructor builds the game UI and the house
 * ads from the real content and registers the ads as the shared sdk, which Dispose resets. Each
 * case changes the screen size, runs frames so the layout can follow, and compares world bounds.
 */
using Keel;
using Keel.Content;
using Keel.Input;
using Keel.Platform;
using Keel.Scenes;
using Keel.UI;
using QuenorSpace;

namespace Game.Tests.UI;

/// <summary>The game's screens stay above the ad banner while it shows, on tall and wide screens.</summary>
public sealed class BannerInsetTests : IDisposable
{
    private readonly QuenorHouseAds _house;
    private readonly T1.UIManager _ui;

    public BannerInsetTests()
    {
        TestScene.Start(new EngineOptions { ScreenWidth = 540, ScreenHeight = 960 });
        _ui = GameUiTemplate.Build();
        var ads = GameObject.Instantiate(new ContentLibrary(DataPaths.ContentFolder).LoadTemplate(QuenorHouseAds.TemplateId));
        _house = ads.GetComponent<QuenorHouseAds>()!;
        QuenorAds.sdk = _house;
    }

    public void Dispose() => QuenorAds.Reset();

    /// <summary>
    /// Showing takes two steps, the banner itself and the shared flag; hiding at the end of the
    /// test undoes both.
    /// </summary>
    private void ShowBanner()
    {
        _house.ShowBanner("");
        QuenorAds.bannerShowing = true;
    }

    private Rect Bounds(string path)
    {
        // Walks the path one child at a time and reports the whole path if a step is missing.
        var node = _ui.Transform;
        foreach (var name in path.Split('/')) node = node.Find(name) ?? throw new InvalidOperationException($"the game UI has no '{path}'");
        return RectTransform.Of(node.GameObject).GetWorldBounds();
    }

    private float BannerTop => RectTransform.Of(_house.banner!.GameObject).GetWorldBounds().YMax;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    [InlineData(1080, 1920)]
    public void The_race_hint_and_the_panels_rise_above_a_banner_and_come_back_down_when_it_hides(int width, int height)
    {
        Screen.SetSize(width, height);
        Engine.RunFrame();
        // Measured without a banner, as the baseline that the hint must rise above.
        float hintBottom = Bounds("Panels/Race/Tutorial/Hint").YMin;
        Assert.Equal(0f, Bounds("Panels").YMin, 1);

        ShowBanner();
        // Two frames let the banner's layout and then the inset of the screens settle.
        Engine.RunFrame();
        Engine.RunFrame();
        Assert.True(BannerTop > 0f, "the banner does not show");
        // Compared to one decimal place.
        Assert.Equal(BannerTop, Bounds("Panels").YMin, 1);
        Assert.Equal(BannerTop, Bounds("Popups").YMin, 1);
        Assert.True(Bounds("Panels/Race/Tutorial/Hint").YMin >= BannerTop - 0.5f,
            $"the hint's bottom {Bounds("Panels/Race/Tutorial/Hint").YMin} is under the banner's top {BannerTop}");
        Assert.True(Bounds("Panels/Race/Tutorial/Hint").YMin > hintBottom);

        Quenor.HideBanner();
        QuenorAds.bannerShowing = false;
        Engine.RunFrame();
        Engine.RunFrame();
        Assert.Equal(0f, Bounds("Panels").YMin, 1);
    }
}
