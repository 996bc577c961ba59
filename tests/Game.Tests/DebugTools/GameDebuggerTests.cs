/*
 * Plays the race scene with the debugger in it and checks the debugger's keys and panel entries by
 * their effect on the boat, saves, sound, camera and level. Each test loads the scene through
 * ShippedRaceScene, then presses keys or taps rows. Actions that load the scene again follow one
 * pattern: keep the old GameManager, trigger the action, and wait with RunUntilReloaded until a
 * different manager has a playable level. Objects are looked up anew after that, since those of
 * the old scene are gone. Static debugger state outlives a scene, so Dispose restores it.
 */
using Game.Tests.UI;
using Keel;
using Keel.Input;
using Keel.Platform;
using Keel.Scenes;
using Keel.Splines;
using Keel.Timing;
using Keel.UI;
using OrbiscaAudio;
using T1;
using static Game.Tests.DebugTools.DebugKeys;

namespace Game.Tests.DebugTools;

/// <summary>The developer build's debugger in the shipped game scene, driven by scripted keys and taps.</summary>
public sealed class GameDebuggerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each one gets a freshly loaded scene.
    /// </summary>
    private readonly ShippedRaceScene _race = new ShippedRaceScene().Load();

    private ScriptedInput Input => _race.Input;

    /// <summary>
    /// Found again on each use, because a reload replaces the debugger and a kept reference would
    /// point to the old one.
    /// </summary>
    private static GameDebugger Debugger => GameObject.Find<GameDebugger>() ?? throw new InvalidOperationException("no live debugger");

    /// <summary>
    /// Counts from 1, unlike the track list: saved level 1 builds track 0.
    /// </summary>
    private static int SavedLevel => SaveManager.Instance.User!.level;

    public void Dispose()
    {
        // The switch is static and one test turns it off. Left that way, later races would start
        // without computer boats.
        GameDebugger.botsEnabled = true;
        GameDebugger.ForgetSave();
    }

    [Fact]
    public void Plain_keys_wait_for_left_shift_to_be_up_then_X_knocks_the_boat_out_and_D_brings_it_back()
    {
        var boat = _race.Boat;
        // The same key with left shift held must do nothing, which shows that the plain keys are
        // blocked while it is down.
        Press(Input, Key.X, Key.LeftShift);
        Assert.True(boat.IsAlive());

        Press(Input, Key.X);
        Assert.False(boat.IsAlive());
        // D comes well before the boat's own respawn a second later.
        Press(Input, Key.D);
        Assert.True(boat.IsAlive());
        Assert.True(Time.UnscaledTime < Boat.RespawnDelay + 20);
    }

    [Fact]
    public void V_puts_the_boat_on_the_spline_after_its_own()
    {
        var boat = _race.Boat;
        var splines = The.LevelManager!.Splines;
        // Two presses lead to index 2, so the track needs at least three splines.
        Assert.True(splines.Count > 2);
        Assert.Same(splines[0], boat.Spline);
        Press(Input, Key.V);
        Assert.Same(splines[1], boat.Spline);
        Press(Input, Key.V);
        Assert.Same(splines[2], boat.Spline);
    }

    [Fact]
    public void M_mutes_and_unmutes_the_sounds_and_F_shows_the_result_screen()
    {
        var audio = AudioManager.Instance!;
        Assert.Equal(1f, audio.SoundVolume);
        Press(Input, Key.M);
        Assert.Equal(0f, audio.SoundVolume);
        Press(Input, Key.M);
        Assert.Equal(1f, audio.SoundVolume);

        Press(Input, Key.F);
        Assert.IsType<UILevelCompletePanel>(The.UIManager!.ActivePanel);
    }

    [Fact]
    public void R_writes_the_saves_to_storage_and_loads_the_scene_again()
    {
        var manager = GameObject.Find<GameManager>()!;
        // The change is only in memory until R writes it out.
        SaveManager.Instance.User!.level = 2;
        Press(Input, Key.R);
        RunUntilReloaded(manager);

        // A second store opened on the same path shows what reached the file, not what the running
        // store holds in memory.
        var stored = new KeyValueStore(KeyValueStore.Current!.FilePath);
        Assert.Contains("\"level\":2", stored.GetString(SaveManager.USER_SAVE, ""));
        Assert.Equal(2, SavedLevel);
    }

    [Fact]
    public void W_on_the_last_level_saves_a_number_past_the_list_and_the_builder_wraps_it_to_the_first_track()
    {
        var level = The.LevelManager!;
        int count = level.tracks.Count;
        // Saved levels count from 1, so this is the last track. W then saves count + 1, and the
        // builder wraps it: with 4 tracks, level 5 becomes index 4, which is past the end and
        // turns into 0.
        SaveManager.Instance.User!.level = count;
        var manager = GameObject.Find<GameManager>()!;
        Press(Input, Key.W);
        RunUntilReloaded(manager);

        Assert.Equal(count + 1, SavedLevel);
        AssertBuilt(The.LevelManager!, 0);
    }

    [Fact]
    public void F1_opens_the_panel_with_its_entries_in_order_and_stops_the_game_until_its_close_button()
    {
        var panel = Debugger.debugUi!;
        Assert.False(panel.IsShown);
        Press(Input, T1.Debugger.PanelKey);
        Assert.True(panel.IsShown);
        Assert.Equal(0f, Time.TimeScale);

        var labels = new List<string>();
        foreach (var row in panel.itemList!.Children) labels.Add(DebugUI.Part<Text>(row.GameObject, "Label")!.Value);
        // The other tests pick rows by their index in this order: 1 is FPS, 2 is Bots and 4 is the
        // level picker. A new entry in between shifts those indexes.
        Assert.Equal(["Restart", "FPS", "Bots", "Next Level", GameDebugger.GetLevelName(0)], labels);

        double before = Time.GameTime;
        // Frames keep running for half a second here, yet game time must not move while the panel
        // is open.
        ShippedRaceScene.RunFor(0.5);
        Assert.Equal(before, Time.GameTime);

        Tap(Input, panel.closeButton!.GameObject);
        Assert.False(panel.IsShown);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void The_level_picker_wraps_from_the_first_level_to_the_last_and_loads_the_pick_running()
    {
        var panel = Debugger.debugUi!;
        Press(Input, T1.Debugger.PanelKey);
        var picker = panel.itemList!.GetChild(4).GameObject;
        int count = The.LevelManager!.tracks.Count;

        // From index 0, Left wraps to the last track and Right wraps back to 0. The second Left
        // picks the last track again for loading.
        Tap(Input, Part(picker, "Left"));
        Assert.Equal(count - 1, Debugger.LevelIndex);
        Assert.Equal(GameDebugger.GetLevelName(count - 1), DebugUI.Part<Text>(picker, "Label")!.Value);
        Tap(Input, Part(picker, "Right"));
        Assert.Equal(0, Debugger.LevelIndex);
        Tap(Input, Part(picker, "Left"));

        var manager = GameObject.Find<GameManager>()!;
        Tap(Input, Part(picker, "Confirm"));
        RunUntilReloaded(manager);
        // The picker's index counts from 0 and the save from 1, so index count - 1 is stored as
        // count.
        Assert.Equal(count, SavedLevel);
        AssertBuilt(The.LevelManager!, count - 1);
        // The panel stopped the game; the level it loads runs.
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(Debugger.debugUi!.IsShown);
    }

    [Fact]
    public void The_bots_switch_restarts_the_level_without_computer_boats()
    {
        var panel = Debugger.debugUi!;
        Press(Input, T1.Debugger.PanelKey);
        var bots = panel.itemList!.GetChild(2).GameObject;
        Assert.True(bots.GetComponent<Toggle>()!.IsOn);
        Assert.Equal(LevelManager.BotCount, The.LevelManager!.Bots.Count);

        var manager = GameObject.Find<GameManager>()!;
        Tap(Input, bots);
        RunUntilReloaded(manager);
        Assert.False(GameDebugger.botsEnabled);
        Assert.Empty(The.LevelManager!.Bots);
        // This toggle belongs to the new scene's panel, so it shows that the row is built from the
        // static switch and not always on.
        Assert.False(Debugger.debugUi!.itemList!.GetChild(2).GameObject.GetComponent<Toggle>()!.IsOn);
    }

    [Fact]
    public void The_fps_switch_shows_the_counter_and_the_counter_stays_when_the_panel_closes()
    {
        var panel = Debugger.debugUi!;
        Press(Input, T1.Debugger.PanelKey);
        var fps = panel.itemList!.GetChild(1).GameObject;
        Assert.False(panel.fpsCounter!.ActiveSelf);
        Tap(Input, fps);
        Assert.True(panel.fpsCounter.ActiveSelf);
        Press(Input, T1.Debugger.PanelKey);
        Assert.False(panel.IsShown);
        // Slightly more than a second, so that the counter can finish a period and write its text.
        ShippedRaceScene.RunFor(1.1);
        Assert.EndsWith(" FPS", panel.fpsCounter.GetComponent<Text>()!.Value);
        // Being active in the hierarchy needs active parents too, so closing the panel must not
        // take the counter's parent with it.
        Assert.True(panel.fpsCounter.ActiveInHierarchy);
    }

    [Fact]
    public void Shift_C_flies_the_race_camera_down_the_track_at_the_boats_top_speed()
    {
        Press(Input, Key.C, Key.LeftShift);
        var test = GameObject.Find<SplineFollower>()!;
        Assert.Equal(GameDebugger.CameraTestName, test.Name);
        var camera = The.CameraManager!.virtualCamera!;
        Assert.Same(test.Transform, camera.Follow);
        Assert.Equal("forward", camera.LookAt!.GameObject.Name);
        Assert.True(camera.IsLive, "the race camera should be the live one");

        var splines = The.LevelManager!.Splines;
        Assert.Same(splines[0], test.Spline);
        // The wait for the next spline is capped at 30 game seconds, so a follower that never gets
        // there fails the assertion instead of hanging the run.
        double start = Time.GameTime;
        // Starting from minus the first position leaves the distance covered once the first
        // spline's length and the new position are added: from 5 on a spline of 100 to 2 on the
        // next is -5 + 100 + 2 = 97.
        float travelled = -test.Distance;
        while (test.Spline == splines[0] && Time.GameTime - start < 30) Engine.RunFrame();
        Assert.Same(splines[1], test.Spline);
        travelled += splines[0].Length + test.Distance;
        // Speed times time must match the distance within 5 percent.
        Assert.Equal(The.Resources!.boatMaxSpeed * (Time.GameTime - start), travelled, 0.05 * travelled);
        // Ten metres ahead along its heading.
        Assert.Equal(10f, System.Numerics.Vector3.Distance(test.Transform.Position, camera.LookAt.Position), 0.01f);
    }

    /// <summary>
    /// Compares segment names in order, which tells which track was built. The track index counts
    /// from 0, unlike the saved level.
    /// </summary>
    private static void AssertBuilt(LevelManager level, int track)
    {
        var expected = new List<string>();
        foreach (var segment in level.tracks[track].segments) expected.Add(segment.Name);
        var built = new List<string>();
        foreach (var segment in level.Segments) built.Add(segment.Name);
        Assert.Equal(expected, built);
    }
}
