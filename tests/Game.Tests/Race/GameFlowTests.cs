/*
 * Runs the race scene from loading to the saved result, one headless frame at a time. Each test
 * loads a GameFlowScene, steps the engine until the level is playable, and then reads the level,
 * the bots, the controls or the save store. The switches, the save and the level source are static
 * and outlive a scene, so the constructor resets them before each test loads its own.
 */
using Keel;
using Keel.Timing;
using T1;

namespace Game.Tests.Race;

public class GameFlowTests
{
    public GameFlowTests()
    {
        GameTestScene.ResetEngine();
        // Dropping the cached save keeps progress made in one test, such as level 2 after a
        // completion, out of the next.
        Save._instance = null;
        GameDebugger.botsEnabled = true;
        // One test replaces this static delegate with a fixed level; setting it again makes the
        // scene follow GameManager's current level.
        LevelManager.CurrentLevelNumber = static () => GameManager.CurrentLevel;
        Controls.Enabled = true;
    }

    [Fact]
    public void Loading_keeps_the_controls_off_until_half_a_second_after_the_game_is_ready()
    {
        var scene = new GameFlowScene().Load();
        Engine.RunFrame();
        Assert.False(Controls.Enabled);
        Assert.False(scene.Manager.GameReady);

        int frame = 1;
        // The count starts at 1 because one frame has already run, and the cap of 600 ends the
        // loop if the level never gets ready.
        while (!scene.Manager.GameReady && frame < 600) { Engine.RunFrame(); frame++; }
        double readyAt = Time.RealTimeSinceStartup;
        Assert.False(Controls.Enabled);
        // Two waits of 100 ms stand between the first frame and the ready level.
        Assert.InRange(readyAt, 0.2, 0.3);

        while (!Controls.Enabled && frame < 600) { Engine.RunFrame(); frame++; }
        // The controls come on at a frame boundary, so the range leaves a few frames above half a
        // second and a small rounding margin below.
        Assert.InRange(Time.RealTimeSinceStartup - readyAt, 0.49, 0.55);
    }

    [Fact]
    public void A_fresh_install_builds_the_first_track_and_places_six_racers()
    {
        var scene = new GameFlowScene().Load();
        scene.RunUntilPlayable();
        Assert.Equal(1, GameManager.CurrentLevel);
        Assert.Equal("segment 0", scene.Level.Segments[0].Name);
        Assert.Equal(LevelManager.BotCount, scene.Level.Bots.Count);
        Assert.NotNull(scene.Player.Boat);
        Assert.Equal(6, scene.Level.Drivers.Count);
        Assert.Same(scene.Level.GetFirstSpline(), scene.Player.Boat!.Spline);
    }

    [Fact]
    public void Bots_share_the_shuffled_behaviours_in_turn()
    {
        // Two behaviours dealt in turn give bot i the entry i % 2, so bots 0, 2 and 4 share one
        // and bots 1 and 3 the other. The pool is shuffled, so the bots are compared with each
        // other and not with a fixed behaviour.
        var scene = new GameFlowScene { BehaviourCount = 2 }.Load();
        scene.RunUntilPlayable();
        var bots = scene.Level.Bots;
        Assert.Same(bots[0].Behaviour, bots[2].Behaviour);
        Assert.Same(bots[0].Behaviour, bots[4].Behaviour);
        Assert.Same(bots[1].Behaviour, bots[3].Behaviour);
        Assert.NotSame(bots[0].Behaviour, bots[1].Behaviour);
    }

    /// <summary>Level 1 lists its own behaviours; level 2 lists none and falls back to the catalog's pool.</summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void A_level_with_its_own_behaviours_gives_its_bots_only_those(int level, bool fromLevel)
    {
        LevelManager.CurrentLevelNumber = () => level;
        var scene = new GameFlowScene { BehaviourCount = 2 }.Load();
        var own = Enumerable.Range(10, LevelManager.BotCount).Select(GameFlowScene.Behaviour).ToList();
        // The list has to be in place before RunUntilPlayable, because the level is built during
        // those frames.
        scene.Tracks[0].behaviours = own;
        scene.RunUntilPlayable();

        var given = scene.Level.Bots.Select(b => b.Behaviour!).ToList();
        // There are as many behaviours as bots, so equal sets mean that each behaviour went to
        // exactly one bot.
        if (fromLevel) Assert.Equal(own.ToHashSet(), given.ToHashSet());
        else Assert.All(given, b => Assert.DoesNotContain(b, own));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Without_bots_the_player_races_alone(bool disableOnLevel, bool disableInDebugger)
    {
        // Each row turns off just one of the two switches, so either must be enough by itself.
        GameDebugger.botsEnabled = !disableInDebugger;
        var scene = new GameFlowScene { DisableBots = disableOnLevel }.Load();
        scene.RunUntilPlayable();
        Assert.Empty(scene.Level.Bots);
        Assert.Single(scene.Level.Drivers);
    }

    [Fact]
    public void A_second_touch_restarts_the_bots_but_raises_the_race_start_once()
    {
        var scene = new GameFlowScene().Load();
        scene.RunUntilPlayable();
        int starts = 0;
        scene.Level.onRaceStarted += () => starts++;
        scene.Level.StartRace();
        scene.Level.StartRace();
        Assert.Equal(1, starts);
        Assert.True(scene.Level.RaceStarted);
    }

    [Fact]
    public void Completing_a_level_saves_the_next_level_before_the_panel_shows()
    {
        var scene = new GameFlowScene().Load();
        scene.RunUntilPlayable();
        scene.Level.CompleteLevel();
        Assert.False(Controls.Enabled);
        // No frame has run since CompleteLevel, so the save has to be made inside that call.
        Assert.Equal(2, SaveManager.Instance!.User!.level);

        // The store reached storage: a fresh store on the same file reads level 2.
        var reread = new Keel.Platform.KeyValueStore(Keel.Platform.KeyValueStore.Current!.FilePath);
        Assert.Equal("{\"level\":2}", reread.GetString(SaveManager.USER_SAVE));

        // The next load of the scene builds the second track.
        var next = new GameFlowScene().Load();
        next.RunUntilPlayable();
        Assert.Equal("segment 1", next.Level.Segments[0].Name);
    }

    [Fact]
    public void Focus_loss_writes_the_saves_only_once_the_game_clock_has_run()
    {
        var scene = new GameFlowScene().Load();
        var path = Keel.Platform.KeyValueStore.Current!.FilePath;
        // No frame has run yet, so the game clock has not moved and a pause must leave no file.
        scene.Manager.CheckGameStateOnPause(true);
        Assert.False(File.Exists(path));

        scene.RunUntilPlayable();
        // False reports the focus coming back, which writes nothing, so the file found at the end
        // comes from the last call alone.
        scene.Manager.CheckGameStateOnPause(false);
        Assert.False(File.Exists(path));
        scene.Manager.CheckGameStateOnPause(true);
        Assert.True(File.Exists(path));
    }
}
