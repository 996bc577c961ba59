using Keel.Audio;
using Keel.Content;
using Keel.Platform;
using Keel.Scenes;
using Keel.Timing;
using TalvikAudio.MusicSystem;

/// <summary>
/// The music of the whole run: one object that survives level loads, holding a music system per piece
/// and the <see cref="MusicSwitcher"/> (published as <c>The.Switcher</c>). It follows the race: the
/// intro while a level loads and waits for the first touch, A and B once the race runs, "Combat" while
/// the player's boat is at full speed or in the air, the finish fanfare on completion. Each block of
/// <see cref="LevelsPerPiece"/> levels has its piece; when the next level keeps the piece the beat goes on.
/// The pieces are read the first time a track a frame, while the level loads, so no frame waits for all the
/// WAVs at once; later music objects of the run share them.
/// </summary>
public class GameMusic : Component
{
    public const int LevelsPerPiece = 3;
    public const string IntroSection = "Intro";
    public const string RaceSection = "A";

    /// <summary>The speed ratio that counts as full speed.</summary>
    public const float FullSpeedRatio = 0.98f;

    /// <summary>How long the player must be at full speed or in the air before the music turns to combat.</summary>
    public const float CombatEnterSeconds = 0.25f;

    /// <summary>How long that must have stopped before it turns back, so a bump or a short hop does not flap it.</summary>
    public const float CombatLeaveSeconds = 2f;

    // The pieces of the last content folder read: the clips are large and never change.
    private static List<MusicPiece>? _loaded;
    private static string? _loadedRoot;

    private IEnumerator<MusicPiece?>? _loading;
    private List<MusicPiece>? _loadingPieces;
    private string? _loadingRoot;

    public static GameMusic? Instance { get; private set; }

    public MusicSwitcher? switcher;

    /// <summary>One system per piece, in the pieces' order; empty until the pieces are loaded.</summary>
    public readonly List<DynamicMusicSystem> systems = new();

    private List<MusicPiece>? _pieces;
    private int _level; // 0 until a level loads
    private int _currentPiece = -1;
    private bool _racing;
    private bool _combat;
    private float _conditionTime;
    private LevelManager? _levelManager;

    // While a level loads and waits for its first touch the intro repeats, whatever the piece links it to.
    private string? _holdSection;

    /// <summary>The piece index that plays now, or -1.</summary>
    public int CurrentPiece => _currentPiece;

    public bool InCombat => _combat;

    public DynamicMusicSystem? CurrentSystem => _currentPiece >= 0 && _currentPiece < systems.Count ? systems[_currentPiece] : null;

    /// <summary>The music object, created on first use with the pieces of the content folder.</summary>
    public static GameMusic Ensure()
    {
        // Found among the live objects: an engine reset drops every object without destroying it.
        if (GameObject.Find<GameMusic>(true) is { } live)
        {
            Instance = live;
            live.Publish();
            return live;
        }
        var obj = new GameObject("Music");
        GameObject.KeepAcrossScenes(obj);
        var music = obj.AddComponent<GameMusic>();
        music.switcher = obj.AddComponent<MusicSwitcher>();
        Instance = music;
        music.Publish();
        return music;
    }

    /// <summary>The audio manager republishes its switcher at every scene start, so it is handed ours.</summary>
    private void Publish()
    {
        if (OrbiscaAudio.AudioManager.Instance is { IsDestroyed: false } audio) audio.MusicSwitcher = switcher;
        The.Switcher = switcher;
    }

    /// <summary>Plays these pieces from now on instead of the content folder's (tools and tests).</summary>
    public void UsePieces(List<MusicPiece> pieces)
    {
        foreach (var system in systems)
            if (system != null && !system.IsDestroyed) Destroy(system.GameObject);
        systems.Clear();
        _currentPiece = -1;
        _loading?.Dispose();
        _loading = null;
        _pieces = pieces;
        BuildSystems();
    }

    /// <summary>The piece that plays for a level (1 for the first): a block of levels per piece, in turn.</summary>
    public static int PieceForLevel(int level, int pieceCount) =>
        pieceCount <= 0 ? -1 : (Math.Max(0, level - 1) / LevelsPerPiece) % pieceCount;

    /// <summary>A level starts loading: its piece plays its intro (the playing piece moves there at its next boundary).</summary>
    public void LevelLoading(int level)
    {
        _level = Math.Max(1, level);
        _racing = false;
        Publish();
        LeaveCombat();
        if (_pieces != null) ApplyLevel();
    }

    protected override void OnEnabled()
    {
        GameManager.onGameReady += OnGameReady;
        LevelManager.onLevelCompleted += OnLevelCompleted;
    }

    protected override void OnDisabled()
    {
        GameManager.onGameReady -= OnGameReady;
        LevelManager.onLevelCompleted -= OnLevelCompleted;
        ListenToLevel(null);
    }

    protected override void OnCreated()
    {
        if (_pieces == null) StartLoading();
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void OnFrame()
    {
        if (_pieces == null) TakeLoadedPieces();
        if (_racing) FollowThePlayer(Time.DeltaTime);
        if (_holdSection != null) HoldSection(_holdSection);
    }

    /// <summary>Queues the held section again each time its last request has been scheduled.</summary>
    private void HoldSection(string section)
    {
        var system = CurrentSystem;
        if (system == null || system.CurrentPlayState != DynamicMusicSystem.PlayState.playing) return;
        var track = system.GetTrack(0);
        if (track == null || track.HasQueuedSection || track.currentSection?.name != section) return;
        system.QueueSectionAllTracks(section);
    }

    private void StartLoading()
    {
        string root = ContentLibrary.Current.RootFolder;
        if (_loaded != null && _loadedRoot == root)
        {
            _pieces = _loaded;
            BuildSystems();
            return;
        }
        _loadingRoot = root;
        _loadingPieces = new List<MusicPiece>();
        _loading = MusicLoader.LoadStepwise(root).GetEnumerator();
    }

    /// <summary>One step of the loading: a document or a track's WAV.</summary>
    private void TakeLoadedPieces()
    {
        if (_loading == null) return;
        if (_loading.MoveNext())
        {
            if (_loading.Current != null) _loadingPieces!.Add(_loading.Current);
            return;
        }
        _loading.Dispose();
        _loading = null;
        _loaded = _pieces = _loadingPieces!;
        _loadedRoot = _loadingRoot;
        _loadingPieces = null;
        BuildSystems();
    }

    private void BuildSystems()
    {
        foreach (var piece in _pieces!)
        {
            WarnAboutMissingParts(piece);
            systems.Add(piece.Build(Transform, OutputFor(piece), startOnAwake: false));
        }
        if (_level > 0) ApplyLevel();
    }

    private static void WarnAboutMissingParts(MusicPiece piece)
    {
        foreach (var section in (ReadOnlySpan<string>)[IntroSection, RaceSection, "B", MusicSwitcher.FinishSection])
            if (!piece.HasSection(section)) Log.Warning($"Music: '{piece.file}' has no section '{section}' in every track; the race plays its first section there.");
        if (!piece.HasTransition(MusicSwitcher.FinishTransition))
            Log.Warning($"Music: '{piece.file}' has no transition '{MusicSwitcher.FinishTransition}' in every track; the finish starts without it.");
    }

    /// <summary>The mixer group a piece names, once the sound library has its mixer; the master until then.</summary>
    private static AudioMixerGroup? OutputFor(MusicPiece piece)
    {
        var mixer = The.Sounds?.mixer;
        if (mixer == null) return null;
        var group = mixer.FindGroup(piece.output);
        if (group == null) Log.Warning($"Music: the mixer '{mixer.Name}' has no group '{piece.output}' for '{piece.file}'; it plays to the master.");
        return group;
    }

    private void ApplyLevel()
    {
        if (switcher != null) switcher.mixer = The.Sounds?.mixer;
        int next = PieceForLevel(_level, systems.Count);
        if (next < 0) return;
        var nextSystem = systems[next];
        if (nextSystem.outputAudioMixerGroup == null && OutputFor(_pieces![next]) is { } group)
        {
            nextSystem.outputAudioMixerGroup = group;
            nextSystem.UpdateOutputAudioMixerGroupAllTracks();
        }
        if (next != _currentPiece) CurrentSystem?.StopPlaybackAllTracks();
        _currentPiece = next;
        if (switcher != null) switcher.MusicSystem = nextSystem;
        switcher?.MusicGoNormal();
        if (_racing) GoTo(RaceSection, "");
        else _holdSection = GoTo(IntroSection, "");
    }

    /// <summary>Goes to a section the piece has (a piece without it to its first section instead); returns the section gone to.</summary>
    private string? GoTo(string section, string transition)
    {
        _holdSection = null;
        var piece = _currentPiece >= 0 && _pieces != null ? _pieces[_currentPiece] : null;
        if (piece == null || switcher == null) return null;
        if (!piece.HasSection(section)) section = piece.tracks[0].sections.Count > 0 ? piece.tracks[0].sections[0].name : "";
        if (!piece.HasTransition(transition)) transition = "";
        switcher.MusicGoSection(section, transition);
        return section;
    }

    private void OnGameReady() => ListenToLevel(The.LevelManager);

    private void ListenToLevel(LevelManager? level)
    {
        if (_levelManager != null) _levelManager.onRaceStarted -= OnRaceStarted;
        _levelManager = level;
        if (level != null) level.onRaceStarted += OnRaceStarted;
    }

    private void OnRaceStarted()
    {
        _racing = true;
        LeaveCombat();
        GoTo(RaceSection, "");
    }

    private void OnLevelCompleted(LevelManager level)
    {
        _racing = false;
        LeaveCombat();
        GoTo(MusicSwitcher.FinishSection, MusicSwitcher.FinishTransition);
    }

    /// <summary>Combat while the player's boat is at full speed or in the air, with a delay each way so it does not flap.</summary>
    private void FollowThePlayer(float deltaTime)
    {
        var boat = The.Player?.Boat;
        bool excited = boat != null && boat.IsAlive() && (boat.SpeedRatio() >= FullSpeedRatio || !boat.IsGrounded());
        if (excited == _combat)
        {
            _conditionTime = 0f;
            return;
        }
        _conditionTime += deltaTime;
        if (_conditionTime < (_combat ? CombatLeaveSeconds : CombatEnterSeconds)) return;
        _conditionTime = 0f;
        _combat = excited;
        if (_combat) switcher?.MusicGoCombat();
        else switcher?.MusicGoNormal();
    }

    private void LeaveCombat()
    {
        _conditionTime = 0f;
        if (!_combat) return;
        _combat = false;
        switcher?.MusicGoNormal();
    }
}
