/*
 * Plays the shipped race scene through simulated touches and keys and checks which sounds start
 * and where the mixer's parameters settle. Each test gets a freshly loaded race, acts on it, runs
 * frames for a stretch of virtual time and then reads the mixer, the sources or an effect's last
 * play time. The moment before an action is noted first, so that a sound can be shown to have
 * started because of it and not earlier. The last test also rebuilds the engine over the same
 * settings file to show that the switched-off volumes are restored from it.
 */
using Keel;
using Keel.Audio;
using Keel.Content;
using Keel.Input;
using Keel.Platform;
using Keel.Scenes;
using Keel.Timing;
using Keel.UI;
using Game.Tests.UI;
using OrbiscaAudio;
using T1;

namespace Game.Tests.Audio;

/// <summary>The shipped game's sounds through a real race: the loading muffle, the engine, the pause screen and the settings.</summary>
public class GameSoundsTests
{
    private readonly ShippedRaceScene _race = new ShippedRaceScene().Load();

    /// <summary>
    /// Looked up on each use, so Parameter reads the mixer of the library published at that moment,
    /// also after the last test has restarted the engine.
    /// </summary>
    private static Sounds Library => The.Sounds!;

    private static float Parameter(string name)
    {
        Assert.True(Library.mixer!.GetFloat(name, out float value), name);
        return value;
    }

    /// <summary>
    /// Presses and releases in separate frames, so the game sees the touch go down and then up. It
    /// uses pointer 0, the one the race is held with, so a test that is holding must release first.
    /// The target's centre is read once, before the press, so the control should have stopped
    /// moving by then.
    /// </summary>
    private void Tap(Component target)
    {
        var centre = RectTransform.Of(target.GameObject).GetWorldBounds().Center;
        _race.Input.Press(0, centre);
        Engine.RunFrame();
        _race.Input.Release(0);
        Engine.RunFrame();
    }

    /// <summary>
    /// Holds the key for one frame and runs another after the release, so the next press counts as
    /// a new one.
    /// </summary>
    private void PressEscape()
    {
        _race.Input.PressKey(Key.Escape);
        Engine.RunFrame();
        _race.Input.ReleaseKey(Key.Escape);
        Engine.RunFrame();
    }

    [Fact]
    public void The_level_loads_muffled_and_the_race_start_opens_the_sound_while_the_engine_revs_up()
    {
        Assert.NotNull(AudioManager.Instance);
        // The level is ready before the second-long muffle has closed all the way.
        Assert.InRange(Parameter(Sounds.UiMuffleParameter), GameManager.LoadingMuffleFrequency, 5000f);
        // The muffle is still closing at this point, so the race start has to stop it as well as
        // open the filter.
        Assert.True(Keel.Tweening.Tweens.IsTweening(Sounds.MuffleTweenId));
        var visual = _race.Boat.Visual!;
        var engine = visual.engineSource!;
        Assert.True(engine.IsPlaying);
        Assert.Equal("engine_loop", engine.Clip!.Name);
        Assert.Equal("Master/SFX/Engine", engine.OutputGroup!.Path);
        Assert.True(visual.windSource!.IsPlaying);

        // Holding the touch starts the race and keeps the boat driving, which raises the engine's
        // pitch and its equaliser parameter above their resting values.
        _race.Hold();
        ShippedRaceScene.RunFor(3);
        Assert.Equal(AudioMixerGroup.LowPassOpen, Parameter(Sounds.UiMuffleParameter));
        Assert.True(engine.Pitch > 1.2f, $"the engine stayed at pitch {engine.Pitch}");
        Assert.True(Parameter(BoatVisual.mixer_engine_eq) > 1f);
        // The boat is on water: the surface loop plays on the boat's own source, outside the pools.
        Assert.Equal("water_splash_loop", visual.waterSource!.Clip?.Name);
        Assert.True(visual.waterSource.IsPlaying);
        Assert.DoesNotContain(visual.waterSource, AudioManager.Instance!.audioSources);
    }

    /// <summary>The level's load makes the pooled sources, so the race's busiest moment plays without building one mid-frame.</summary>
    [Fact]
    public void A_loaded_level_has_its_sources_ready_and_a_dozen_sounds_at_once_make_none()
    {
        // Counted before anything is played; the same count at the end shows that no 3D source was
        // added for the twelve sounds.
        var manager = AudioManager.Instance!;
        int made = manager.audioSources3D.Count;
        Assert.True(made >= 12, $"only {made} 3D sources after the load");
        Assert.True(manager.audioSources.Count >= 2, $"only {manager.audioSources.Count} 2D sources after the load");
        // Twelve different effects, so no effect's own limit hands back a source it already plays.
        var effects = Library.sfxMap.Values.Where(e => e.clips.Length > 0).Take(12).ToList();
        Assert.Equal(12, effects.Count);

        foreach (var effect in effects)
        {
            // Each source must be playing before the next is requested, or the pool could hand out
            // the same free one again. Setting the clip and starting the source directly leaves
            // out the effect's own Play, so only the pool is tested.
            var source = manager.GetFreeAudioSource3D(effect)!;
            source.Clip = effect.clips[0];
            source.Play();
        }

        Assert.Equal(made, manager.audioSources3D.Count);
        // Twelve playing sources prove that the twelve requests returned different ones.
        Assert.Equal(12, manager.audioSources3D.Count(s => s.IsPlaying));
    }

    [Fact]
    public void The_pause_popup_muffles_and_sinks_the_music_while_open_and_lifts_both_when_closed()
    {
        _race.Hold();
        ShippedRaceScene.RunFor(1.5);
        // Lets go of pointer 0 so that the tap on the resume button further down is a new press.
        _race.Input.Release(0);
        Engine.RunFrame();
        // Taken before the key press, since PlayedSince also accepts a sound that starts at
        // exactly this time.
        float opened = (float)Time.UnscaledTime;
        PressEscape();
        var pause = The.UIManager!.GetPopup<UIPausePopup>()!;
        Assert.True(pause.IsOpen);
        Assert.True(PlayedSince(Library.uiPanelAppear!, opened));
        ShippedRaceScene.RunFor(2);
        Assert.Equal(UIPopup.MuffleFrequency, Parameter(Sounds.UiMuffleParameter), 1);
        // The music sinks slowly, so two seconds are enough only to show that it is on its way
        // down, whereas the muffle has already reached its target.
        Assert.True(Parameter(Sounds.MusicVolumeParameter) < -1f);

        float resumed = (float)Time.UnscaledTime;
        Tap(pause.resumeButton!);
        Assert.True(PlayedSince(Library.uiClick!, resumed));
        // Allows for the closing of the popup and for the moves that bring the filter and the
        // music back, both of which must have ended exactly at their open values.
        ShippedRaceScene.RunFor(1.2);
        Assert.True(PlayedSince(Library.uiPanelDisappear!, resumed));
        Assert.False(pause.IsOpen);
        Assert.Equal(AudioMixerGroup.LowPassOpen, Parameter(Sounds.UiMuffleParameter));
        Assert.Equal(0f, Parameter(Sounds.MusicVolumeParameter));
    }

    /// <summary>
    /// Compares only the effect's latest play, so it tells whether the effect sounded at or after
    /// the given time, not how often or from where.
    /// </summary>
    private static bool PlayedSince(SoundEffect effect, float since) => effect.lastPlayTime >= since;

    [Fact]
    public void Finishing_plays_the_finish_line_then_the_result_screen_fanfare_and_a_pop_for_each_piece()
    {
        _race.Hold();
        ShippedRaceScene.RunFor(1);
        float finished = (float)Time.UnscaledTime;
        The.LevelManager!.CompleteLevel();
        Assert.True(PlayedSince(Library.Sfx("finish_line")!, finished));
        var pop = Library.Sfx(UILevelCompletePanel.PopSound)!;
        // Completing the level must not pop at once; the pops belong to the result screen, which
        // appears later.
        Assert.False(PlayedSince(pop, finished));
        ShippedRaceScene.RunFor(6);
        Assert.True(PlayedSince(Library.Sfx("finish_screen")!, finished));
        // Asks for a pop at least one second after completion, so a single early one would not
        // satisfy it.
        Assert.True(PlayedSince(pop, finished + 1f), "no piece of the result screen popped in with a sound");
    }

    [Fact]
    public void Sound_and_music_switched_off_in_the_settings_stay_off_after_the_game_starts_again()
    {
        PressEscape();
        // Each wait gives the popup time to open before Tap reads where its button is.
        ShippedRaceScene.RunFor(0.3);
        Tap(The.UIManager!.GetPopup<UIPausePopup>()!.settingsButton!);
        ShippedRaceScene.RunFor(0.3);
        var settings = The.UIManager.GetPopup<UISettingsPopup>()!;
        Tap(settings.soundToggle!);
        Tap(settings.musicToggle!);
        ShippedRaceScene.RunFor(0.3);
        Assert.Equal(0f, AudioManager.Instance!.SoundVolume);
        Assert.Equal(AudioMixerGroup.SilentDb, Parameter(AudioManager.SoundsVolumeParameter));
        Assert.Equal(AudioMixerGroup.SilentDb, Parameter(AudioManager.MusicVolumeParameter));
        Tap(settings.closeButton!);
        ShippedRaceScene.RunFor(0.3);

        // A new process: a fresh engine and audio manager over the same settings file.
        string file = KeyValueStore.Current!.FilePath;
        // Only the input object and the path of the settings file are carried over; the statics
        // below outlive an engine reset and have to be cleared by hand.
        Engine.Reset(new EngineOptions { Input = _race.Input });
        PoolManager.Clear();
        GameTime.ResetForTests();
        CoreSceneManager.loadingObject = null;
        GameQuality.ClearCache();
        // Without this the save object already in memory would be used again, and the test would
        // not show that anything was read back.
        Save._instance = null;
        // A new store over the same file can know the switched-off volumes only if the settings
        // screen's changes reached the disk.
        KeyValueStore.Current = new KeyValueStore(file);
        // Its own content too: the mixer the last run left silent must not answer for the restored one.
        var previousContent = ContentLibrary.Current;
        ContentLibrary.Current = new ContentLibrary(previousContent.RootFolder);
        GameScenes.Register();
        SceneSystem.LoadNow(GameScenes.GameSceneName);
        // Waits for a loaded level with working controls, but for no more than 600 frames, about
        // ten seconds at 1/60 s, so a load that never finishes cannot hang the test.
        for (int i = 0; i < 600 && !(GameObject.Find<GameManager>()!.GameReady && Controls.Enabled); i++) Engine.RunFrame();

        // Fetched again because the manager used before the restart belonged to the previous
        // engine.
        var manager = AudioManager.Instance!;
        Assert.Equal(0f, manager.SoundVolume);
        Assert.True(manager.IsMusicMuted());
        Assert.Equal(AudioMixerGroup.SilentDb, Parameter(AudioManager.SoundsVolumeParameter));
        Assert.Equal(AudioMixerGroup.SilentDb, Parameter(AudioManager.MusicVolumeParameter));
    }
}
