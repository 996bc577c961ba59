/*
 * Loads the sound library from the real content folder and checks it against the ids and mixer
 * names that the game relies on. One theory runs once per id and looks at the effect, its
 * variants, their clips and their mixer group; one fact covers the UI sounds, the hit variants and
 * how mixer parameters reach the groups. The constructor prepares the engine and content before
 * either loads anything, and the log capture runs throughout.
 */
using Keel;
using Keel.Audio;
using Keel.Content;
using Keel.Platform;
using Keel.Testing;
using OrbiscaAudio;

namespace Game.Tests.Audio;

/// <summary>The shipped sound library and mixer: every sound the game plays by id is there, with clips that decode.</summary>
public class SoundLibraryContentTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so messages logged during the reset and
    /// registration are captured too.
    /// </summary>
    private readonly LogCapture _log = new();

    public SoundLibraryContentTests()
    {
        Engine.Reset();
        GameContent.Register();
    }

    public void Dispose() => _log.Dispose();

    /// <summary>The ids game code plays, and the ids the shipped content names.</summary>
    public static TheoryData<string> PlayedIds() => new(
        "collision_boat", "collision_obs", "collision_enemy_boat", "boat_explosion", "boost", "water_splash_one_shot",
        BoatVisual.surface_water, BoatVisual.surface_wood, BoatVisual.surface_stone, "finish_line", "finish_screen",
        UILevelCompletePanel.PopSound, UILevelCompletePanel.CountdownTickSound, UILevelCompletePanel.CountdownGoSound);

    /// <summary>
    /// Each call goes through a new ContentLibrary, so a test keeps one result in a local and makes
    /// its reference comparisons within it.
    /// </summary>
    private static Sounds Library() => new ContentLibrary(DataPaths.ContentFolder).LoadAsset<Sounds>(Sounds.DocumentId);

    [Theory]
    [MemberData(nameof(PlayedIds))]
    public void Every_played_id_is_an_effect_with_clips_that_decode_into_a_group_of_the_game_mixer(string id)
    {
        var library = Library();
        var effect = library.Sfx(id);
        Assert.NotNull(effect);
        foreach (var variant in new[] { effect, effect.low, effect.high })
        {
            // The low and high variants are optional and skipped when absent; the effect itself
            // was already required above.
            if (variant == null) continue;
            Assert.NotEmpty(variant.clips);
            // The pattern also rejects a null clip, and the message names the id because the loop
            // covers many clips.
            Assert.All(variant.clips, clip => Assert.True(clip is { LengthSamples: > 0, Frequency: 44100 }, $"{id}: a clip did not decode"));
            // It has to be the library's own mixer instance, or parameters set on that mixer
            // wouldn't reach this effect.
            Assert.Same(library.mixer, variant.mixerAttach?.Mixer);
        }
        // Content can load with a complaint and still pass the checks above, so warnings fail the
        // test as well.
        Assert.DoesNotContain(_log.Messages, m => m.Level >= LogLevel.Warning);
    }

    [Fact]
    public void The_library_has_its_ui_sounds_its_hit_variants_and_the_mixer_the_contract_names()
    {
        var library = Library();
        // The pattern turns down both a missing effect and an effect with an empty clip list.
        foreach (var effect in new[] { library.uiClick, library.uiPanelAppear, library.uiPanelDisappear })
            Assert.True(effect is { clips.Length: > 0 }, "a UI sound has no clips");
        Assert.Same(library.uiClick, library.Sfx("ui_click"));
        foreach (var id in new[] { "collision_boat", "collision_enemy_boat" })
            Assert.True(library.Sfx(id) is { low: not null, high: not null }, $"{id} lacks a low or high variant");

        var mixer = library.mixer!;
        Assert.Equal("GameMixer", mixer.Name);
        foreach (var group in new[] { "Master", "Music", "SFX", "SFX/UI", "SFX/Engine" }) Assert.NotNull(mixer.FindGroup(group));
        foreach (var parameter in new[] { "GlobalSoundsVolume", "GlobalMusicVolume", "MusicVol", "uiMuffle", "EngineEQ" })
            Assert.True(mixer.HasParameter(parameter), parameter);
        // The two music volumes sit on two groups in a row, so they multiply, with the music's fixed trim between them.
        var trim = mixer.FindGroup("Music")!.Parent!;
        Assert.Same(mixer.FindGroup("MusicOut"), trim.Parent);
        // -6 dB is about half the amplitude.
        Assert.Equal(-6f, trim.VolumeDb);
        // Muffling reaches the world's sounds and the music, and leaves the buttons clear.
        mixer.SetFloat("uiMuffle", 1500f);
        // The group's cutoff is the very number given to the parameter, with no scaling in
        // between.
        Assert.Equal(1500f, mixer.FindGroup("SFX/Engine")!.LowPassCutoff);
        Assert.Equal(1500f, mixer.FindGroup("MusicOut")!.LowPassCutoff);
        Assert.Equal(AudioMixerGroup.LowPassOpen, mixer.FindGroup("SFX/UI")!.LowPassCutoff);
        mixer.SetFloat("EngineEQ", 3f);
        Assert.Equal(3f, mixer.FindGroup("SFX/Engine")!.Brightness);
    }
}
