using Keel;
using Keel.Scenes;
using Keel.Timing;
using QuenorSpace;
using T1;

namespace Game.Tests.Services;

/// <summary>
/// The result screen's next button over the house ads, through the game scene, the engine's clock and the pointer:
/// the "AD IN" countdown, the interstitial over the game with game time stopped, its close button, the next level.
/// </summary>
public sealed class LevelCompleteHouseAdTests : IDisposable
{
    private readonly HouseAdsGame _game = new();

    public void Dispose() => _game.Dispose();

    private UILevelCompletePanel CompleteAndWaitForNext()
    {
        _game.Scene.Player.positionInRace = 0;
        _game.Scene.Level.CompleteLevel();
        var panel = GameObject.Find<UILevelCompletePanel>(includeInactive: true)!;
        Assert.True(ServicesWorld.RunUntil(() => panel.nextBtn!.IsInteractable()));
        return panel;
    }

    [Fact]
    public void Next_counts_down_to_the_house_interstitial_which_holds_the_game_until_its_close_is_clicked_then_the_next_level_loads()
    {
        _game.Start("{\"ad_config\": {\"after_start\": 0}}");
        Assert.True(ServicesWorld.RunUntil(() => Quenor.InterstitialAvailable("")));
        var panel = CompleteAndWaitForNext();

        _game.Click(panel.nextBtn!);
        double pressedAt = Time.UnscaledTime;
        Assert.Equal("AD IN 3", panel.adProgressText!.Value);
        Assert.Equal(0, _game.Activations);
        Assert.True(ServicesWorld.RunUntil(() => _game.Interstitial.IsOpen, 4));
        Assert.InRange(Time.UnscaledTime - pressedAt, 2.95, 3.1);
        Assert.Contains(("int_start", ""), _game.World.Events);

        // The next level is built under the ad, which holds game time still (the new scene's start would set it
        // going); the close button comes after 3 real seconds.
        var close = _game.Interstitial.closeButton!;
        double frozenAt = Time.GameTime;
        HouseAdsGame.RunRealSeconds(2.9);
        Assert.Equal(1, _game.Activations);
        Assert.False(close.GameObject.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(frozenAt, Time.GameTime);
        HouseAdsGame.RunRealSeconds(0.15);
        Assert.True(close.GameObject.ActiveInHierarchy);
        Assert.Equal(frozenAt, Time.GameTime);

        _game.Click(close);
        Assert.False(_game.Interstitial.IsOpen);
        Assert.Equal(1f, Time.TimeScale);
        var manager = GameObject.Find<GameManager>()!;
        Assert.True(ServicesWorld.RunUntil(() => manager.GameReady && Controls.Enabled));
        Assert.Equal(1, _game.Activations);
        Assert.Equal(2, GameManager.CurrentLevel);
        Assert.NotSame(_game.Scene.Level, GameObject.Find<LevelManager>());
    }

    [Fact]
    public void With_the_start_gate_not_passed_next_reloads_at_once_without_an_ad()
    {
        _game.Start("{\"ad_config\": {\"after_start\": 30}}");
        var panel = CompleteAndWaitForNext();
        Assert.False(Quenor.InterstitialAvailable(""));

        _game.Click(panel.nextBtn!);
        Assert.Equal(1, _game.Activations);
        Assert.False(panel.CountingDown);
        Assert.False(_game.Interstitial.IsOpen);
        Assert.DoesNotContain(_game.World.Events, e => e.Name is "int_start" or "int_nofill");
    }
}
