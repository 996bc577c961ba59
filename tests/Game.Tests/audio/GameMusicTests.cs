using System.Numerics;
using Keel;
using Keel.Audio;
using Keel.Input;
using Keel.Scenes;
using Keel.Timing;
using TalvikAudio.MusicSystem;
using static Game.Tests.Audio.MusicFixture;

namespace Game.Tests.Audio;

/// <summary>The music through the shipped game scene: the level flow, the player's boat, level loads and pauses.</summary>
public sealed class GameMusicTests : IDisposable
{
    private readonly ScriptedInput _input = new();
    private readonly CaptureDevice _capture;
    private readonly List<double> _boundaries = new();
    private readonly List<string> _played = new();
    private readonly GameMusic _music;

    public GameMusicTests()
    {
        GameTestScene.ResetEngine(new EngineOptions { Seed = 1, Input = _input });
        Save._instance = null;
        Controls.Enabled = true;
        GameDebugger.botsEnabled = false;
        BotDriver.positions.Clear();
        LevelManager.CurrentLevelNumber = static () => GameManager.CurrentLevel;
        _capture = new CaptureDevice();
        _music = GameMusic.Ensure();
        var clip = Clip();
        _music.UsePieces([Piece("one", clip), Piece("two", clip)]);
        GameScenes.Register();
    }

    public void Dispose()
    {
        _capture.Dispose();
        Time.TimeScale = 1f;
        Controls.Enabled = true;
    }

    /// <summary>A piece in the game's shape: Intro repeats, A and B alternate, Finish repeats, "Fill" leads into a section.</summary>
    private static MusicPiece Piece(string name, AudioClip clip)
    {
        var track = NewTrack(clip, "drums",
            Section("Intro", A.intro, A.start, A.end, A.stop, link: "A"),
            Section("A", B.intro, B.start, B.end, B.stop, link: "B"),
            Section("B", A.intro, A.start, A.end, A.stop, link: "A"),
            Section("Finish", B.intro, B.start, B.end, B.stop));
        // Straight into the mixer's master: the music group's muffle would filter the clicks the test looks for.
        var piece = new MusicPiece { name = name, file = $"audio/music/{name}.json", output = "Master", tracks = { track } };
        piece.states.Add(new DynamicMusicSystem.State("Normal", "normal"));
        piece.states.Add(new DynamicMusicSystem.State("Combat", "combat"));
        return piece;
    }

    private DynamicMusicSystem.Track Drums(int piece) => _music.systems[piece].tracks[0];

    private string? Playing(int piece) => Drums(piece).currentSection?.name;

    /// <summary>Runs frames, noting every boundary the playing piece schedules.</summary>
    private void Run(double seconds)
    {
        int frames = (int)Math.Round(seconds * Time.TargetFrameRate);
        for (int i = 0; i < frames; i++)
        {
            _capture.RunFrames(1);
            if (_music.CurrentSystem is { CurrentPlayState: DynamicMusicSystem.PlayState.playing } system)
            {
                double s = system.tracks[0].scheduledSectionSwitchTime;
                if (_boundaries.Count == 0 || _boundaries[^1] != s)
                {
                    _boundaries.Add(s);
                    _played.Add(system.tracks[0].currentSection!.name);
                }
            }
        }
    }

    private void LoadLevel()
    {
        SceneSystem.LoadNow(GameScenes.GameSceneName);
        var manager = GameObject.Find<GameManager>()!;
        for (int i = 0; i < 600 && !(manager.GameReady && Controls.Enabled); i++) Run(1.0 / 60);
        Assert.True(manager.GameReady && Controls.Enabled, "the level never became playable");
    }

    [Fact]
    public void The_music_follows_the_race_and_keeps_its_beat_through_level_loads_and_pauses()
    {
        // The sound effects stay off, so the mix holds only the music.
        var save = SaveManager.Instance!;
        save.LoadAll();
        save.Settings!.soundOn = false;
        save.ForceSaveToDisk();
        LoadLevel();
        Assert.Same(_music.switcher, The.Switcher);
        Assert.Equal(0, _music.CurrentPiece);
        Assert.Equal("Intro", Playing(0));
        Assert.Equal(DynamicMusicSystem.PlayState.stopped, _music.systems[1].CurrentPlayState);
        // Waiting for the first touch, the intro repeats although the piece links it on to A.
        Run(7);
        Assert.All(_played, s => Assert.Equal("Intro", s));

        // The first touch starts the race: A from the next boundary, then B; the engine at full speed is combat.
        _input.Press(0, new Vector2(Screen.Width / 2f, Screen.Height / 3f));
        int beforeRace = _played.Count;
        Run(15);
        var race = _played.Skip(beforeRace).SkipWhile(s => s == "Intro").Take(4);
        Assert.Equal(["A", "B", "A", "B"], race);
        Assert.True(The.Player!.Boat!.SpeedRatio() >= GameMusic.FullSpeedRatio);
        Assert.True(_music.InCombat);
        Assert.Equal("Combat", _music.systems[0].currentState!.name);

        // The pause popup stops the game clock; the music runs on.
        Time.TimeScale = 0f;
        Run(1.5);
        Time.TimeScale = 1f;

        // The finish: the fanfare through the fill, and the mood back to normal.
        The.LevelManager!.CompleteLevel();
        Assert.Equal("Normal", _music.systems[0].currentState!.name);
        Assert.Equal("Fill", Drums(0).nextTransition?.name);
        Run(5);
        Assert.Equal("Finish", Playing(0));
        _input.Release(0);

        // The next level keeps the piece: the intro comes at a boundary, on the beat of the last level.
        LoadLevel();
        Run(4);
        Assert.Equal(0, _music.CurrentPiece);
        Assert.Equal("Intro", Playing(0));
        Assert.Equal(DynamicMusicSystem.PlayState.playing, _music.systems[0].CurrentPlayState);

        // Every boundary scheduled from the first on fell on the sample grid, and the captured mix has
        // a section's first sample exactly there.
        for (int i = 0; i < _boundaries.Count; i++)
        {
            double frames = _boundaries[i] * Rate;
            Assert.Equal(Math.Round(frames), frames, 6);
            long frame = (long)Math.Round(frames);
            if (i > 0) Assert.Equal(A.end - A.start, frame - (long)Math.Round(_boundaries[i - 1] * Rate)); // every body is 2 s
            if (frame >= _capture.Length) continue;
            // The fill's end meets its boundary, and its 2 s lead-in starts on the one before.
            float heard = _capture[frame];
            bool sectionStart = false;
            foreach (float fill in (float[])[0f, FillEnd, FillIn])
                sectionStart |= heard - fill is StartOfA or StartOfB;
            Assert.True(sectionStart, $"boundary {i} at frame {frame} heard {heard}");
        }
        Assert.True(_boundaries.Count >= 12);
    }

    [Fact]
    public void A_level_of_the_next_block_plays_the_next_piece_and_the_last_one_fades_out()
    {
        LoadLevel();
        Run(1);
        SaveManager.Instance!.User!.level = GameMusic.LevelsPerPiece + 1;
        SaveManager.Instance.ForceSaveToDisk();

        LoadLevel();

        Assert.Equal(1, _music.CurrentPiece);
        Assert.Same(_music.systems[1], The.Switcher!.MusicSystem);
        Assert.Equal("Intro", Playing(1));
        Assert.Equal(DynamicMusicSystem.PlayState.stopping, _music.systems[0].CurrentPlayState);
        Run(5.5);
        Assert.Equal(DynamicMusicSystem.PlayState.stopped, _music.systems[0].CurrentPlayState);
        Assert.Equal(DynamicMusicSystem.PlayState.playing, _music.systems[1].CurrentPlayState);
    }

    [Fact]
    public void The_shipped_music_loads_while_the_first_level_loads_and_plays_its_intro_into_the_music_group()
    {
        GameObject.DestroyImmediate(_music.GameObject);

        LoadLevel();

        var music = GameMusic.Instance!;
        Assert.NotSame(_music, music);
        Assert.Same(music.switcher, The.Switcher);
        Assert.True(music.systems.Count >= 2);
        var system = music.CurrentSystem!;
        Assert.Equal(DynamicMusicSystem.PlayState.playing, system.CurrentPlayState);
        Assert.Equal("Intro", system.tracks[0].currentSection!.name);
        Assert.All(system.tracks, t => Assert.True(t.IsPlaying));
        if (The.Sounds?.mixer is { } mixer) Assert.Same(mixer.FindGroup("Music"), system.outputAudioMixerGroup);
    }

    [Theory]
    [InlineData(1, 2, 0)]
    [InlineData(3, 2, 0)]
    [InlineData(4, 2, 1)]
    [InlineData(7, 2, 0)]
    [InlineData(5, 1, 0)]
    [InlineData(1, 0, -1)]
    public void Each_block_of_levels_has_its_piece_in_turn(int level, int pieces, int expected) =>
        Assert.Equal(expected, GameMusic.PieceForLevel(level, pieces));
}
