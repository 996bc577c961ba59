/*
 * Tests the level result screen inside the game scene, from completing the level to the reload
 * that follows. The constructor resets static state, loads a playable scene and only then begins
 * counting scene activations, so one activation means one reload. Complete finishes the level and
 * notes the time, At runs frames to a moment after that, and Click presses and releases a pointer.
 * ReadyAds stands behind the static ad controller, so tests choose whether an ad is available and
 * see which were shown. Dispose undoes the static hooks.
 */
using System.Numerics;
using Game.Tests.Race;
using Keel;
using Keel.Input;
using Keel.Scenes;
using Keel.Timing;
using Keel.UI;
using T1;

namespace Game.Tests.UI;

/// <summary>
/// The result screen in the game scene: the level is completed through the game flow, the screen builds up on the
/// engine's clock and the next button is clicked with a real pointer.
/// </summary>
public sealed class LevelCompletePanelTests : IDisposable
{
    private readonly ScriptedInput _input = new();
    private readonly ReadyAds _ads = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the provider that was
    /// in place before _ads replaces it.
    /// </summary>
    private readonly IInterstitialAds _previousAds = AdsController.interstitials;
    private readonly GameFlowScene _scene;
    /// <summary>
    /// Scene activations since the end of the constructor; each one stands for a reload.
    /// </summary>
    private int _activations;
    /// <summary>
    /// Unscaled time at which the level was completed; the times passed to At count from here.
    /// </summary>
    private double _shownAt;

    public LevelCompletePanelTests()
    {
        GameTestScene.ResetEngine();
        // Drops the static save so that progress made by an earlier test, such as a raised level,
        // does not carry over.
        Save._instance = null;
        GameDebugger.botsEnabled = true;
        LevelManager.CurrentLevelNumber = static () => GameManager.CurrentLevel;
        Controls.Enabled = true;
        Touch.Source = _input;
        AdsController.interstitials = _ads;
        _scene = new GameFlowScene().Load();
        _scene.RunUntilPlayable();
        // Subscribed only once the scene is playable, so that its own loading is not counted as a
        // reload.
        SceneSystem.SceneActivated += CountActivation;
    }

    public void Dispose()
    {
        // The event is static and would otherwise keep calling this finished test and hold it in
        // memory.
        SceneSystem.SceneActivated -= CountActivation;
        AdsController.interstitials = _previousAds;
    }

    /// <summary>
    /// Reads expected values from the panel's template, so that changing the authored alpha does
    /// not break the tests.
    /// </summary>
    private static UILevelCompletePanel AuthoredPanel() =>
        Keel.Content.ContentLibrary.Current.LoadTemplate(LevelCompletePanelBuilder.TemplateId).GetComponent<UILevelCompletePanel>()!;

    /// <summary>
    /// The panel is inactive until the level is completed, so the search has to include inactive
    /// objects. It is repeated on every read and finds the new panel after a reload.
    /// </summary>
    private UILevelCompletePanel Panel => GameObject.Find<UILevelCompletePanel>(includeInactive: true)!;

    [Fact]
    public void The_screen_builds_up_stage_by_stage_and_takes_input_only_once_it_is_complete()
    {
        var panel = Complete();
        var group = panel.GetComponent<CanvasGroup>()!;
        var banner = RectTransform.Of(panel.onFinishBannerGroup!.GameObject);
        var place = RectTransform.Of(panel.onFinishPositionGroup!.GameObject);
        float glowAlpha = AuthoredPanel().positionGlow!.Alpha;

        // Everything waits at its start value from the moment the panel is shown.
        Assert.True(panel.GameObject.ActiveInHierarchy);
        // No frame has run since completion, so these values must be set when the panel is shown.
        // Otherwise the finished layout could flash up for a frame.
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(-300f, banner.AnchoredPosition.X);
        Assert.Equal(300f, place.AnchoredPosition.X);
        Assert.False(panel.fullPanelGroup!.GameObject.ActiveSelf);

        // The whole panel is part way through its fade and the banner has not begun.
        At(0.15);
        Assert.InRange(group.Alpha, 0.1f, 0.99f);
        Assert.Equal(0f, panel.onFinishBannerGroup.Alpha);

        // The banner is now sliding in from -300 while the place, which follows it, still waits at
        // 300.
        At(0.40);
        Assert.Equal(1f, group.Alpha);
        Assert.InRange(banner.AnchoredPosition.X, -299f, -1f);
        Assert.Equal(0f, panel.onFinishPositionGroup.Alpha);
        Assert.Equal(300f, place.AnchoredPosition.X);

        // Both finish-stage items have arrived, but the full result screen is not switched on yet.
        At(1.0);
        Assert.Equal(0f, banner.AnchoredPosition.X, 3);
        Assert.Equal(0f, place.AnchoredPosition.X, 3);
        Assert.Equal(1f, panel.onFinishPositionGroup.Alpha);
        Assert.False(panel.fullPanelGroup.GameObject.ActiveSelf);

        // The full screen is on and fading in, with its contents still at their own start values.
        At(1.75);
        Assert.True(panel.fullPanelGroup.GameObject.ActiveSelf);
        Assert.InRange(panel.fullPanelGroup.Alpha, 0.01f, 0.99f);
        Assert.Equal(0f, panel.resultText!.Alpha);
        Assert.Equal(Vector3.Zero, panel.levelText!.Transform.LocalScale);
        Assert.Equal(-700f, panel.leftFlag!.RectTransform.AnchoredPosition.X);
        Assert.Equal(700f, panel.rightFlag!.RectTransform.AnchoredPosition.X);
        Assert.Equal(0f, panel.leftFlag.Alpha);

        At(2.3);
        Assert.Equal(Vector3.One, panel.levelText.Transform.LocalScale);
        Assert.Equal(1f, panel.resultText.Alpha);
        // The flags travel from 700 units out to 514 on either side, their authored resting
        // places.
        Assert.Equal(-514f, panel.leftFlag.RectTransform.AnchoredPosition.X, 3);
        Assert.Equal(514f, panel.rightFlag.RectTransform.AnchoredPosition.X, 3);
        Assert.InRange(panel.results!.Transform.LocalScale.X, 0.01f, 0.99f);
        // The finish stage has given way to the full screen.
        Assert.Equal(0f, panel.onFinishBannerGroup.Alpha);

        At(2.6);
        Assert.Equal(Vector3.One, panel.positionText!.Transform.LocalScale);
        Assert.Equal(Vector3.One, panel.results.Transform.LocalScale);
        Assert.Equal(glowAlpha, panel.positionGlow!.Alpha, 3);
        Assert.Equal(Vector3.Zero, panel.nextBtn!.Transform.LocalScale);

        At(3.1);
        // The upper bound of 1.2 leaves room for overshoot as the button pops in. Being visible
        // does not yet make it clickable.
        Assert.InRange(panel.nextBtn.Transform.LocalScale.X, 0.01f, 1.2f);
        Assert.False(panel.nextBtn.IsInteractable());

        At(3.3);
        Assert.True(panel.nextBtn.IsInteractable());
        // The reference to the show animation is cleared at the end, which marks the screen as
        // complete.
        Assert.Null(panel.ShowAnimation);
        // It pulses now, about its resting scale.
        Assert.InRange(panel.nextBtn.Transform.LocalScale.X, 0.999f, 1.07f);
    }

    [Fact]
    public void With_no_ad_ready_one_click_reloads_once_and_a_click_before_the_screen_is_complete_does_nothing()
    {
        var panel = Complete();
        var level = _scene.Level;
        // Before the button becomes interactable, which has happened by 3.3 s.
        At(3.0);
        var button = ButtonCentre(panel);
        Click(button);
        Assert.Equal(0, _activations);
        // Comparing LevelManager instances confirms the count: a reload would have put a new
        // object in the scene.
        Assert.Same(level, GameObject.Find<LevelManager>());

        At(3.4);
        Click(button);
        Assert.Equal(1, _activations);
        Assert.NotSame(level, GameObject.Find<LevelManager>());
        Assert.Empty(_ads.Shown);

        // A second click at the same place lands on the new race, not on another reload.
        Click(button);
        UiTestScene.RunFor(0.5);
        Assert.Equal(1, _activations);
    }

    [Fact]
    public void Two_calls_to_continue_in_one_frame_reload_once()
    {
        var panel = Complete();
        // Completes the screen without waiting for its animation, so OnNext is accepted straight
        // away.
        panel.Show(false);
        panel.OnNext();
        // No frame runs between the two calls, so the guard against a second reload must already
        // be set by the first.
        panel.OnNext();
        // Two frames are run so that the requested reload, and any surplus one, can show up in the
        // count.
        Engine.RunFrame();
        Engine.RunFrame();
        Assert.Equal(1, _activations);
    }

    [Fact]
    public void With_an_ad_ready_the_click_counts_down_from_three_then_shows_the_ad_and_reloads()
    {
        // Set before the level is completed, so an ad is available whenever the screen asks.
        _ads.Ready = true;
        var panel = Complete();
        At(3.4);
        // The progress image's parent holds the whole countdown display, which stays hidden until
        // Next is clicked.
        var block = panel.adProgress!.Transform.Parent!.GameObject;
        Assert.False(block.ActiveSelf);

        Click(ButtonCentre(panel));
        // Taken after the click's two frames. The checks below stay 0.05 s away from each whole
        // second, which covers the small offset from the real start.
        double pressedAt = Time.UnscaledTime;
        Assert.True(block.ActiveSelf);
        Assert.Equal("AD IN 3", panel.adProgressText!.Value);
        Assert.False(panel.nextBtn!.IsInteractable());
        Assert.True(panel.CountingDown);

        // A click on the shrinking button is ignored: the countdown keeps its course.
        Click(ButtonCentre(panel));
        Since(pressedAt, 1.05);
        Assert.Equal("AD IN 2", panel.adProgressText.Value);
        // The fill grows with elapsed time: 1.05 of 3 seconds is 0.35.
        Assert.InRange(panel.adProgress.FillAmount, 0.33f, 0.40f);
        Assert.Equal(Vector3.Zero, panel.nextBtn.Transform.LocalScale);

        Since(pressedAt, 2.05);
        Assert.Equal("AD IN 1", panel.adProgressText.Value);
        // Just before the three seconds are up neither the ad nor the reload may have happened.
        Since(pressedAt, 2.95);
        Assert.Equal(0, _activations);
        Assert.Empty(_ads.Shown);

        Since(pressedAt, 3.05);
        Assert.Equal(1, _activations);
        Assert.Equal(new[] { "" }, _ads.Shown);
    }

    /// <summary>
    /// Places are 0-based, so 0 reads as 1ST. Only the first three have a frame sprite; -1 stands
    /// for none, when the frame image must be hidden.
    /// </summary>
    [Theory]
    [InlineData(0, "1<size=50>ST</size>", 0)]
    [InlineData(1, "2<size=50>ND</size>", 1)]
    [InlineData(2, "3<size=50>RD</size>", 2)]
    [InlineData(3, "4<size=50>TH</size>", -1)]
    [InlineData(5, "6<size=50>TH</size>", -1)]
    public void The_place_shows_in_both_stages_and_picks_the_frame_sprites(int place, string text, int sprite)
    {
        var panel = Complete(place);
        Assert.Equal(text, panel.onFinishPositionText!.Value);
        Assert.Equal(text, panel.positionText!.Value);
        foreach (var frame in new[] { panel.leftFrameImg!, panel.rightFrameImg! })
        {
            var image = frame.Img!;
            Assert.Equal(sprite >= 0, image.Enabled);
            Assert.Same(sprite >= 0 ? frame.images[sprite] : null, image.Sprite);
        }
        // Each side has its own medal sprites, so the two frames differ.
        if (sprite >= 0) Assert.NotSame(panel.leftFrameImg!.Img!.Sprite, panel.rightFrameImg!.Img!.Sprite);
    }

    [Fact]
    public void Completing_level_seven_reads_level_seven()
    {
        // Completing the level raises the saved level to 8, so the heading must show the level
        // just finished and not the new saved value.
        SaveManager.Instance!.User!.level = 7;
        var panel = Complete();
        Assert.Equal("LEVEL 7", panel.levelText!.Value);
        Assert.Equal("LEVEL 8", panel.nextLevelText!.Value);
        Assert.Equal(8, SaveManager.Instance.User.level);
    }

    [Fact]
    public void Shown_without_animation_the_screen_is_complete_in_its_authored_state_and_usable_at_once()
    {
        var panel = Panel;
        var template = AuthoredPanel();
        // Set by hand because this test opens the panel directly instead of going through
        // Complete.
        _scene.Player.positionInRace = 0;
        The.UIManager!.ShowPanel<UILevelCompletePanel>(false);
        // A single frame, far less than the animated build-up takes, so the final state cannot
        // have been reached by animation.
        Engine.RunFrame();
        Assert.True(panel.nextBtn!.IsInteractable());
        Assert.True(panel.fullPanelGroup!.GameObject.ActiveInHierarchy);
        Assert.Equal(1f, panel.fullPanelGroup.Alpha);
        Assert.Equal(Vector3.One, panel.levelText!.Transform.LocalScale);
        Assert.Equal(Vector3.One, panel.results!.Transform.LocalScale);
        Assert.Equal(template.positionGlow!.Alpha, panel.positionGlow!.Alpha);
        Assert.Equal(-514f, panel.leftFlag!.RectTransform.AnchoredPosition.X);
        Assert.Equal(514f, panel.rightFlag!.RectTransform.AnchoredPosition.X);
        Assert.Equal("1<size=50>ST</size>", panel.positionText!.Value);
        Click(ButtonCentre(panel));
        Assert.Equal(1, _activations);
    }

    [Fact]
    public void Shown_again_while_it_builds_up_it_ends_on_the_finished_screen()
    {
        var panel = Complete();
        // In the middle of the finish stage, with the animation still running.
        At(0.5);
        // The second call has to end the running animation; if it went on, it would write its
        // intermediate values over the finished state.
        panel.Show(false);
        Engine.RunFrame();
        Assert.True(panel.nextBtn!.IsInteractable());
        Assert.Equal(1f, panel.fullPanelGroup!.Alpha);
        Assert.Equal(Vector3.One, panel.positionText!.Transform.LocalScale);
    }

    /// <summary>
    /// First, middle and last place among the six racers.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(5)]
    public void The_standings_list_every_racer_once_with_the_player_in_the_place_it_finished(int place)
    {
        var panel = Complete(place);
        At(3.4);
        var standings = panel.GetComponentInChildren<UIRaceStandings>()!;
        var entries = standings.Entries;
        Assert.Equal(_scene.Level.Drivers.Count, entries.Count);
        Assert.Equal(6, entries.Count);
        for (int i = 0; i < entries.Count; i++)
        {
            Assert.Equal(i, entries[i].place);
            Assert.Equal(i == place, entries[i].isPlayer);
            // The other racers need a non-empty name in capital letters; the player's entry is
            // checked against its own constant below.
            if (i != place) Assert.Matches("^[A-Z]+$", entries[i].name);
        }
        Assert.Equal(UIRaceStandings.PlayerName, entries[place].name);

        // Every racer has its own row on screen, top to bottom in race order.
        var rows = standings.GetComponentsInChildren<UIStandingsRow>();
        Assert.Equal(entries.Count, rows.Count);
        // World y grows upwards, so descending order is top to bottom on screen, whatever the
        // order in the hierarchy.
        rows.Sort(static (a, b) => b.Transform.Position.Y.CompareTo(a.Transform.Position.Y));
        var viewport = RectTransform.Of(standings.list!.Transform.Parent!.GameObject).GetWorldBounds();
        for (int i = 0; i < rows.Count; i++)
        {
            // The displayed number is 1-based, while PositionShort takes the 0-based place.
            Assert.Equal(string.Format(UIStandingsRow.PlaceFormat, i + 1, GameUtils.PositionShort(i)), rows[i].placeText!.Value);
            Assert.Equal(entries[i].name, rows[i].nameText!.Value);
            var bounds = RectTransform.Of(rows[i].GameObject).GetWorldBounds();
            // Half a unit of tolerance absorbs rounding at the edges of the view.
            Assert.True(bounds.YMin >= viewport.YMin - 0.5f && bounds.YMax <= viewport.YMax + 0.5f, $"row {i} at {bounds} is outside the list's view {viewport}");
        }
    }

    [Fact]
    public void In_a_landscape_window_the_whole_screen_fits_and_next_still_answers_a_click()
    {
        Screen.SetSize(1920, 1080);
        try
        {
            var panel = Complete();
            At(3.4);
            var screen = new Keel.UI.Rect(0, 0, Screen.Width, Screen.Height);
            // Two levels above the level text sits the column that holds the results, so its
            // bounds cover more than the text alone.
            var column = RectTransform.Of(panel.levelText!.Transform.Parent!.Parent!.GameObject).GetWorldBounds();
            Assert.True(column.XMin >= 0 && column.YMin >= 0 && column.XMax <= screen.Width && column.YMax <= screen.Height,
                $"the result column {column} does not fit the 1920 x 1080 screen");
            Click(ButtonCentre(panel));
            Assert.Equal(1, _activations);
        }
        finally
        {
            // The screen size is static, so it is put back even when an assertion fails; later
            // tests would otherwise run in landscape.
            Screen.SetSize(540, 960);
        }
    }

    /// <summary>Completes the level with the player in <paramref name="place"/> (0-based), as crossing the finish does.</summary>
    private UILevelCompletePanel Complete(int place = 0)
    {
        // The place must be set first, because completing the level fills in the result screen.
        _scene.Player.positionInRace = place;
        _scene.Level.CompleteLevel();
        // Taken before another frame runs, so it matches the moment the panel appeared.
        _shownAt = Time.UnscaledTime;
        return Panel;
    }

    /// <summary>Runs frames until <paramref name="seconds"/> after the panel was shown.</summary>
    private void At(double seconds) => Since(_shownAt, seconds);

    /// <summary>
    /// Uses unscaled time, so a paused game cannot stall it. If the moment has already passed no
    /// frame is run, so a test has to ask for its times in ascending order.
    /// </summary>
    private static void Since(double start, double seconds)
    {
        while (Time.UnscaledTime - start < seconds - 1e-6) Engine.RunFrame();
    }

    private static Vector2 ButtonCentre(UILevelCompletePanel panel) => RectTransform.Of(panel.nextBtn!.GameObject).GetWorldBounds().Center;

    /// <summary>A press in one frame and the lift in the next, at the same place.</summary>
    private void Click(Vector2 at)
    {
        _input.Press(0, at);
        // Press and release need separate frames for the interface to see a button go down and
        // then up. A click therefore also advances the clock by two frames.
        Engine.RunFrame();
        _input.Release(0);
        Engine.RunFrame();
    }

    private void CountActivation(Scene scene) => _activations++;

    /// <summary>
    /// Show only records the request and reports nothing back, so the reload seen after the
    /// countdown does not depend on an ad being closed.
    /// </summary>
    private sealed class ReadyAds : IInterstitialAds
    {
        public bool Ready;
        public readonly List<string> Shown = new();

        public bool IsAvailable(string placement) => Ready;

        public void Show(string placement) => Shown.Add(placement);
    }
}
