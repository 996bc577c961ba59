/*
 * Drives pause and settings popups inside a loaded game scene by scripted keys, taps and focus
 * events, then checks the time scale, the open popups and the stored values. The constructor
 * resets the engine and the game's static state and runs the scene until it can be played, so each
 * test starts in a running race. PressEscape and Tap each advance two frames, and the tests wait
 * 0.3 seconds between most popup steps. Much of what is checked is static (Time, Engine,
 * SaveManager, KeyValueStore.Current), so tests that change such state depend on the constructor
 * or a finally block to restore it.
 */
using Keel;
using Keel.Input;
using Keel.Platform;
using Keel.Scenes;
using Keel.Timing;
using Keel.UI;
using Game.Tests.Race;
using T1;

namespace Game.Tests.UI;

/// <summary>The shipped pause and settings popups in a game scene, driven by keys, focus and taps as a player would.</summary>
public class PauseAndSettingsTests
{
    /// <summary>
    /// Created before the constructor body runs, because the engine options need this same object
    /// to receive the scripted presses.
    /// </summary>
    private readonly ScriptedInput _input = new();
    private readonly GameFlowScene _scene;

    public PauseAndSettingsTests()
    {
        // The engine reset comes before the scene is loaded, so the scene starts on this input and
        // a 540 x 960 screen. The statics below outlive a test and are set again for the same
        // reason.
        GameTestScene.ResetEngine(new EngineOptions { Input = _input, ScreenWidth = 540, ScreenHeight = 960 });
        Save._instance = null;
        GameDebugger.botsEnabled = true;
        LevelManager.CurrentLevelNumber = static () => GameManager.CurrentLevel;
        Controls.Enabled = true;
        _scene = new GameFlowScene().Load();
        _scene.RunUntilPlayable();
    }

    /// <summary>
    /// Looked up at every use, so it follows The.UIManager if a scene load replaces the manager.
    /// </summary>
    private static UIManager Manager => The.UIManager!;

    /// <summary>
    /// The key is down for one frame and up for the next, so a second call is seen as a new press
    /// and not as a held key.
    /// </summary>
    private void PressEscape()
    {
        _input.PressKey(Key.Escape);
        Engine.RunFrame();
        _input.ReleaseKey(Key.Escape);
        Engine.RunFrame();
    }

    private void Tap(Component target)
    {
        // The centre is read at the moment of the tap, so the target must already be laid out
        // where the finger should land.
        var centre = RectTransform.Of(target.GameObject).GetWorldBounds().Center;
        _input.Press(0, centre);
        Engine.RunFrame();
        _input.Release(0);
        Engine.RunFrame();
    }

    [Fact]
    public void Escape_pauses_the_race_and_resume_sets_it_going_again()
    {
        var pause = Manager.GetPopup<UIPausePopup>()!;
        Assert.False(pause.IsOpen);
        PressEscape();
        Assert.True(pause.IsOpen);
        Assert.Equal(0f, Time.TimeScale);
        UiTestScene.RunFor(0.3);
        // Read while the time scale is 0, so the equality after the tap shows that the tap's two
        // frames added no game time.
        double gameTime = Time.GameTime;

        Tap(pause.resumeButton!);
        // The race waits until the popup has closed.
        Assert.Equal(gameTime, Time.GameTime, 6);
        UiTestScene.RunFor(0.3);
        Assert.False(pause.IsOpen);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(Time.GameTime > gameTime);

        // Escape closes the popup on top first: the settings, then the pause.
        PressEscape();
        UiTestScene.RunFor(0.3);
        Tap(pause.settingsButton!);
        var settings = Manager.GetPopup<UISettingsPopup>()!;
        // Settings opens over the pause popup without closing it, which gives the next two Escapes
        // a stack to take down one at a time.
        Assert.True(settings.IsOpen && pause.IsOpen);
        UiTestScene.RunFor(0.3);
        PressEscape();
        UiTestScene.RunFor(0.3);
        Assert.False(settings.IsOpen);
        Assert.True(pause.IsOpen);
        // Closing the upper popup must not restart time, since the pause below is still open.
        Assert.Equal(0f, Time.TimeScale);
        PressEscape();
        UiTestScene.RunFor(0.3);
        Assert.False(pause.IsOpen);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Losing_the_window_focus_pauses_the_race_once_unless_the_run_records_or_replays()
    {
        // The switch is static, so the finally block has to restore it even when an assertion
        // fails; otherwise later tests would not pause on focus loss.
        UIPauseTrigger.pauseOnFocusLoss = false;
        try
        {
            ApplicationEvents.RaiseFocus(false);
            Engine.RunFrame();
            Assert.False(Manager.AnyActivePopup());
            ApplicationEvents.RaiseFocus(true);
        }
        finally
        {
            UIPauseTrigger.pauseOnFocusLoss = true;
        }

        ApplicationEvents.RaiseFocus(false);
        Engine.RunFrame();
        // Focus returns and is lost a second time while the pause is already open; the single
        // active popup below proves that no second one was added.
        ApplicationEvents.RaiseFocus(true);
        ApplicationEvents.RaiseFocus(false);
        Engine.RunFrame();
        Assert.True(Manager.GetPopup<UIPausePopup>()!.IsOpen);
        Assert.Single(Manager.ActivePopups);
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void The_result_screen_is_a_panel_of_the_manager_and_no_pause_opens_over_it()
    {
        Assert.IsType<UIRacePanel>(Manager.ActivePanel);
        var result = Manager.ShowPanel<UILevelCompletePanel>(true);
        Assert.NotNull(result);
        // The finish is set by hand instead of raced, which is enough to make Escape leave the
        // result panel alone.
        _scene.Player.LevelFinished = true;
        PressEscape();
        Assert.False(Manager.AnyActivePopup());
        Assert.Same(result, Manager.ActivePanel);
    }

    [Fact]
    public void Settings_chosen_in_the_popup_are_there_after_the_store_is_read_again()
    {
        PressEscape();
        UiTestScene.RunFor(0.3);
        var pause = Manager.GetPopup<UIPausePopup>()!;
        Tap(pause.settingsButton!);
        UiTestScene.RunFor(0.3);
        var settings = Manager.GetPopup<UISettingsPopup>()!;
        Assert.True(settings.soundToggle!.IsOn);
        Assert.True(settings.frameRateToggles[GameQuality.DefaultFramerateIndex].IsOn);

        // Each tap moves a setting off its starting value, so the reload below cannot pass on
        // defaults. Frame rate index 0 stands for 30, as the target rate shows.
        Tap(settings.soundToggle);
        Tap(settings.frameRateToggles[0]);
        Tap(settings.qualityToggles[0]);
        Assert.Equal(UISettingsPopup.OffText, settings.soundState!.Value);
        Assert.True(settings.musicToggle!.IsOn);
        Assert.False(settings.frameRateToggles[1].IsOn);
        // Both apply at once: the window's pace and the engine's level.
        Assert.Equal(30, Keel.Timing.Time.TargetFrameRate);
        Assert.Equal(0, Keel.Rendering.QualitySettings.CurrentLevel);
        Tap(settings.closeButton!);
        UiTestScene.RunFor(0.3);
        Assert.False(settings.IsOpen);

        // The written file, read by a new store, as the next start of the game would.
        KeyValueStore.Current = new KeyValueStore(KeyValueStore.Current!.FilePath);
        // The cached quality choice and the save instance are dropped, so the values below come
        // from the new store and not from memory.
        GameQuality.ClearCache();
        Save._instance = null;
        SaveManager.Instance.LoadAll();
        Assert.False(SaveManager.Instance.Settings!.soundOn);
        // Music is stored in the opposite sense to sound: a toggle that is on gives musicOff
        // false, while sound switched off gives soundOn false.
        Assert.False(SaveManager.Instance.Settings.musicOff);
        Assert.Equal(0, GameQuality.GetUserFramerateIndex());
        Assert.Equal(30, GameQuality.GetFramerateFromIndex(GameQuality.GetUserFramerateIndex()));
        Assert.Equal(0, GameQuality.GetUserQualitySettingsIndex());

        // Opened again, the popup shows what is stored.
        Tap(pause.settingsButton!);
        UiTestScene.RunFor(0.3);
        Assert.False(settings.soundToggle.IsOn);
        Assert.True(settings.frameRateToggles[0].IsOn);
        Assert.True(settings.qualityToggles[0].IsOn && !settings.qualityToggles[1].IsOn);
    }

    [Fact]
    public void Quit_writes_the_saves_and_asks_the_game_to_end()
    {
        // Changed in memory only, so the 4 found in the file must have been written by the quit
        // button.
        SaveManager.Instance.User!.level = 4;
        PressEscape();
        UiTestScene.RunFor(0.3);
        Tap(Manager.GetPopup<UIPausePopup>()!.quitButton!);
        Assert.True(Engine.QuitRequested);
        // A separate store on the same path reads what reached the disk, not what the current
        // store holds.
        var stored = new KeyValueStore(KeyValueStore.Current!.FilePath);
        Assert.Contains("\"level\":4", stored.GetString(SaveManager.USER_SAVE, ""));
    }

    [Fact]
    public void Restart_builds_the_level_again_with_the_game_clock_running()
    {
        PressEscape();
        UiTestScene.RunFor(0.3);
        // Kept before the tap, because afterwards the scene's level may be the new one and the old
        // object could not be checked.
        var level = _scene.Level;
        Tap(Manager.GetPopup<UIPausePopup>()!.restartButton!);
        Assert.True(level.IsDestroyed);
        Assert.Equal(1f, Time.TimeScale);
        Assert.NotNull(GameObject.Find<LevelManager>());
        Assert.False(The.UIManager!.AnyActivePopup());
    }
}
