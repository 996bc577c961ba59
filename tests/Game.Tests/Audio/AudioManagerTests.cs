/*
 * Drives a real audio manager and sound library over a small test mixer and checks what they leave
 * on the mixer's parameters, on the sources and in the manager's pools. xUnit builds the class
 * anew for each test, so each starts from the scene that AudioScene.Load sets up after an engine
 * reset. Time moves only when a test runs frames: a test triggers a change, steps the virtual
 * clock past the tween's length, then reads the parameter back. The engine, the tweens and the
 * published library are reached through statics, which is why the assembly's tests must not run in
 * parallel.
 */
using Keel;
using Keel.Audio;
using Keel.Scenes;
using Keel.Timing;
using Keel.Tweening;
using OrbiscaAudio;

namespace Game.Tests.Audio;

/// <summary>The audio manager's volumes on the mixer, the library's muffling and music moves, and the manager's life across scenes.</summary>
public class AudioManagerTests
{
    /// <summary>
    /// The effect is added by the fill callback, which Load runs before it creates the manager, so
    /// the manager starts with "ding" already in its library.
    /// </summary>
    private readonly AudioScene _scene = AudioScene.Load(library => library.sfxMap["ding"] = AudioScene.Effect(name: "ding"));

    [Fact]
    public void The_manager_publishes_the_library_and_keeps_its_sources_under_one_holder()
    {
        Assert.Same(_scene.Library, The.Sounds);
        Assert.Same(SceneSystem.PersistentScene, _scene.Manager.GameObject.Scene);
        Assert.Equal(AudioManager.SourcesHolderName, _scene.Manager.sourcesGO!.Name);
        Assert.Same(_scene.Manager.Transform, _scene.Manager.sourcesGO.Transform.Parent);
        Assert.Contains(_scene.Mixer, _scene.Manager.mixers);

        // One known and one missing id are played, yet a single source exists afterwards: the
        // missing id neither takes a source nor appears among the ids.
        The.Sounds!.SfxPlay("ding");
        The.Sounds.SfxPlay(AudioScene.MissingId);
        Assert.Null(The.Sounds.Sfx(AudioScene.MissingId));
        var source = Assert.Single(_scene.Manager.audioSources);
        Assert.Same(_scene.Manager.sourcesGO, source.GameObject);
        Assert.Equal(["ding"], The.Sounds.Ids);
    }

    [Fact]
    public void Sound_volume_zero_silences_the_mixer_and_other_volumes_scale_each_new_play()
    {
        // Starts at -1, a value neither call below sends, so the first check fails if the event
        // never fires.
        float raised = -1f;
        // Kept in a variable so that finally removes the same delegate; the event is static and
        // would otherwise hold this listener into later tests.
        Action<float> listen = v => raised = v;
        AudioManager.onSoundsVolumeChange += listen;
        try
        {
            _scene.Manager.SetSoundVolume(0f);
            Assert.Equal(0f, raised);
            // The extra 0.02 s is longer than one 1/60 s frame, so the tween has passed its end
            // when the parameter is read.
            AudioScene.RunFor(AudioManager.VolumeTweenDuration + 0.02);
            Assert.Equal(AudioMixerGroup.SilentDb, _scene.Parameter(AudioManager.SoundsVolumeParameter));

            _scene.Manager.SetSoundVolume(0.5f);
            Assert.Equal(0.5f, raised);
            AudioScene.RunFor(AudioManager.VolumeTweenDuration + 0.02);
            // At half volume the mixer is back at 0 dB, because the 0.5 is applied to each source
            // as it starts playing.
            Assert.Equal(0f, _scene.Parameter(AudioManager.SoundsVolumeParameter));
        }
        finally
        {
            AudioManager.onSoundsVolumeChange -= listen;
        }
        var effect = _scene.Library.Sfx("ding")!;
        effect.volume = 0.8f;
        // The effect's 0.8 times the sound volume 0.5 gives 0.4; the 0.5 passed in the next call
        // halves it again to 0.2.
        Assert.Equal(0.4f, effect.Play()!.Volume, 5);
        Assert.Equal(0.2f, effect.Play(0, 0.5f, null)!.Volume, 5);
    }

    [Fact]
    public void Music_volume_moves_its_own_parameter_and_follows_a_plain_music_source()
    {
        var music = new GameObject("Music").AddComponent<AudioSource>();
        _scene.Manager.music = music;
        _scene.Manager.musicFadeVolume = 0.5f;
        _scene.Manager.SetMusicVolume(0f);
        AudioScene.RunFor(0.3);
        Assert.True(_scene.Manager.IsMusicMuted());
        Assert.Equal(0f, music.Volume);
        Assert.Equal(AudioMixerGroup.SilentDb, _scene.Parameter(AudioManager.MusicVolumeParameter));
        Assert.Equal(0f, _scene.Parameter(AudioManager.SoundsVolumeParameter));

        _scene.Manager.SetMusicVolume(0.8f);
        AudioScene.RunFor(0.3);
        // The final volume includes the fade factor, 0.8 x 0.5 = 0.4, while the plain source below
        // gets the 0.8 without it.
        Assert.Equal(0.4f, _scene.Manager.FinalMusicVolume, 5);
        Assert.Equal(0.8f, music.Volume, 5);
        Assert.Equal(0f, _scene.Parameter(AudioManager.MusicVolumeParameter));
    }

    [Fact]
    public void Muffling_then_unmuffling_within_a_second_stops_the_first_move_and_opens_fully_on_real_time()
    {
        // With the time scale at zero, a tween on scaled time would stand still, so movement here
        // proves that the muffle runs on unscaled time.
        Time.TimeScale = 0f;
        _scene.Library.MuffleForUi(1500f);
        AudioScene.RunFor(0.5);
        float halfway = _scene.Parameter(Sounds.UiMuffleParameter);
        Assert.InRange(halfway, 1500f, 21000f);
        Assert.True(Tweens.IsTweening(Sounds.MuffleTweenId));

        _scene.Library.UnMuffleForUi();
        Assert.False(Tweens.IsTweening(Sounds.MuffleTweenId));
        Assert.True(Tweens.IsTweening(Sounds.UnMuffleTweenId));
        Engine.RunFrame();
        // One frame after the reversal the cutoff is already above the halfway value: the opening
        // move is under way and nothing still pulls it down.
        Assert.True(_scene.Parameter(Sounds.UiMuffleParameter) > halfway);
        AudioScene.RunFor(1.0);
        Assert.Equal(AudioMixerGroup.LowPassOpen, _scene.Parameter(Sounds.UiMuffleParameter));

        _scene.Library.MuffleForUi(100f);
        AudioScene.RunFor(1.05);
        Assert.Equal(100f, _scene.Parameter(Sounds.UiMuffleParameter));
    }

    [Fact]
    public void The_pause_screen_sinks_the_music_slowly_and_closing_it_brings_the_music_back()
    {
        Time.TimeScale = 0f;
        _scene.Library.OpenPause();
        AudioScene.RunFor(5);
        float sunk = _scene.Parameter(Sounds.MusicVolumeParameter);
        // After five seconds the music is lower but still sinking, as the running tween confirms;
        // closing has to stop that tween or it would work against the return to 0.
        Assert.InRange(sunk, -79f, -1f);
        Assert.True(Tweens.IsTweening(Sounds.PauseTweenId));

        _scene.Library.ClosePause();
        Assert.False(Tweens.IsTweening(Sounds.PauseTweenId));
        AudioScene.RunFor(1.05);
        Assert.Equal(0f, _scene.Parameter(Sounds.MusicVolumeParameter));

        _scene.Library.MusicOff();
        AudioScene.RunFor(1.05);
        Assert.Equal(AudioMixerGroup.SilentDb, _scene.Parameter(Sounds.MusicVolumeParameter));
        _scene.Library.AdjustMusicVolumeDown();
        AudioScene.RunFor(10.05);
        // Starting from silence, the move ends at -10, so this is a level to reach and not a step
        // down from the current one.
        Assert.Equal(-10f, _scene.Parameter(Sounds.MusicVolumeParameter));
    }

    [Fact]
    public void A_second_manager_removes_itself_and_a_new_scene_empties_the_first_ones_pools()
    {
        var effect = _scene.Library.Sfx("ding")!;
        // With the limit at 0, both plays below get a source, one from each pool.
        effect.maxConcurrentSounds = 0;
        var old2D = effect.Play()!;
        var old3D = effect.Play3D(System.Numerics.Vector3.Zero)!;

        // The new scene brings a manager of its own, while the first one survives the load because
        // it lives in the persistent scene.
        SceneSystem.Register("next", _ => new GameObject("AudioManager").AddComponent<AudioManager>());
        SceneSystem.LoadNow("next");
        Engine.RunFrame();

        var managers = new List<AudioManager>();
        // Inactive objects are included so that a duplicate that was only switched off would still
        // be counted.
        SceneSystem.FindAll(includeInactive: true, managers);
        Assert.Single(managers);
        Assert.False(_scene.Manager.IsDestroyed);
        Assert.Same(_scene.Library, The.Sounds);
        Assert.Empty(_scene.Manager.audioSources);
        Assert.Empty(_scene.Manager.audioSources3D);
        Assert.Empty(_scene.Manager.sourceEffectMap);
        Assert.True(old2D.IsDestroyed && old3D.IsDestroyed);
        // The effect played on sources that are now destroyed; it must still find a new one
        // instead of holding on to those.
        Assert.NotNull(effect.Play());
    }
}
