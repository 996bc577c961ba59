using System.Numerics;
using Keel.Cameras;
using Keel.Diagnostics;
using Keel.Platform;
using Keel.Scenes;
using Keel.Timing;
using T1;

/// <summary>
/// Builds the level's track, places the racers, starts the race on the first touch and completes the
/// level when the player finishes. Driven by the engine's frame call, not by the game update loop.
/// </summary>
public partial class LevelManager : Component
{
    public const int BotCount = 5;

    /// <summary>Metres between rows of bots when more bots race than the start has spots for.</summary>
    public const float ExtraRowSpacing = 8f;
    public const int SetupWaitMs = 100;
    public const int FinishCameraPriority = 15;

    // The steps of a level load, as the load benchmark names them.
    public const string SegmentBuildStep = "segment build";
    public const string TrackJoinStep = "track join";
    public const string RacersStep = "racers";
    public const string EffectsPrewarmStep = "effects prewarm";

    /// <summary>Raised once per level when the race starts.</summary>
    public event Action onRaceStarted = delegate { };

    /// <summary>
    /// Raised when the player completes a level, with its level manager (the race's time and the player's
    /// place are final then). Static, as the scene and its manager are rebuilt for every level: subscribers
    /// unsubscribe themselves.
    /// </summary>
    public static event Action<LevelManager> onLevelCompleted = delegate { };

    public Boats.Resources? resources;
    public List<BotBehaviourData> behaviours = new();
    public bool disableBots;

    private readonly List<BotDriver> _bots = new();
    private bool _raceStarted;
    private double _raceStartTime;
    private double _raceSeconds = -1;

    public IReadOnlyList<BotDriver> Bots => _bots;
    public bool RaceStarted => _raceStarted;

    /// <summary>Game seconds from the race start to the player's finish; -1 until the level is completed.</summary>
    public double RaceSeconds => _raceSeconds;

    /// <summary>The player's place at the finish, 1 for the winner; 0 until the level is completed.</summary>
    public int PlayerPlace { get; private set; }

    protected override void OnFrame()
    {
        if (The.CoreManager is { GameReady: true }) OrderDrivers();
    }

    /// <summary>Builds the track, joins it and places the racers.</summary>
    public async Task Load()
    {
        long step = LoadProfiler.Begin();
        bool created = CreateLevel();
        LoadProfiler.End(SegmentBuildStep, step);
        if (!created) throw new InvalidOperationException("No level could be built; the load stops here.");
        HoldTrackCollision();
        await Setup();
        step = LoadProfiler.Begin();
        BatchStaticScenery();
        LoadProfiler.End(StaticBatchingStep, step);
        step = LoadProfiler.Begin();
        AddRacers();
        LoadProfiler.End(RacersStep, step);
        step = LoadProfiler.Begin();
        PrewarmEffects();
        LoadProfiler.End(EffectsPrewarmStep, step);
    }

    public async Task Setup()
    {
        long step = LoadProfiler.Begin();
        SetSplinesFromSegments();
        LoadProfiler.End(TrackJoinStep, step);
        await Wait.Delay(SetupWaitMs);
        step = LoadProfiler.Begin();
        ConnectEverything();
        ReleaseTrackCollision();
        LoadProfiler.End(TrackJoinStep, step);
        await Wait.Delay(SetupWaitMs);
        step = LoadProfiler.Begin();
        CollectRespawnPoints();
        LoadProfiler.End(TrackJoinStep, step);
    }

    public void AddRacers()
    {
        var spots = GetComponentInChildren<PlacementSpots>()
            ?? throw new InvalidOperationException("The track has no start placement spots.");
        var template = resources?.boatTemplate ?? throw new InvalidOperationException("The boat resources have no boat template.");
        var firstSpline = GetFirstSpline() ?? throw new InvalidOperationException("The track has no splines.");

        var boat = Instantiate(template, Transform);
        AttachVisual(boat, resources.playerBoatVisual);
        boat.Transform.Position = Mirrored(spots.GetPosition(0));
        The.Player?.SetBoat(boat);
        boat.InitSpline(firstSpline);

        if (GameDebugger.botsEnabled && !disableBots) AddBots();
    }

    public void AddBots()
    {
        var spots = GetComponentInChildren<PlacementSpots>()!;
        var firstSpline = GetFirstSpline()!;
        int visualOffset = GameRandom.Shared.Range(0, BotCount);
        var shuffled = new List<BotBehaviourData>(behaviours);
        GameRandom.Shared.Shuffle(shuffled);

        int count = Math.Max(0, GameDebugger.botCount);
        for (int i = 0; i < count; i++)
        {
            // Bots beyond the authored spots line up in further rows ahead, on the same lanes.
            var spot = spots.GetPosition(i % BotCount + 1) + new Vector3(0f, 0f, i / BotCount * ExtraRowSpacing);
            float x = spot.X;
            var boat = Instantiate(resources!.boatTemplate!, Mirrored(spot), Quaternion.Identity, Transform);
            AttachVisual(boat, resources.GetVisual(visualOffset + i));
            boat.InitSpline(firstSpline);
            boat.SetOffsetToSide(x, instant: true);

            var bot = GameObject.AddComponent<BotDriver>();
            bot.SetBoat(boat);
            // An empty behaviour list leaves the bot without a behaviour instead of failing the load.
            bot.SetBehaviour(shuffled.Count == 0 ? null : shuffled[i % shuffled.Count]);
            _bots.Add(bot);
        }
    }

    public void AttachVisual(Boat boat, BoatVisual? visualTemplate)
    {
        if (visualTemplate == null)
        {
            Log.Warning($"No look is authored for boat '{boat.Name}'.");
            return;
        }
        boat.Init(Instantiate(visualTemplate, boat.Transform));
    }

    /// <summary>Called each time a finger goes down: bots (re)start, and the first call starts the race.</summary>
    public void StartRace()
    {
        foreach (var bot in _bots) bot.StartRace();
        if (_raceStarted) return;
        onRaceStarted();
        The.Sounds?.UnMuffleForUi();
        FPSTracker.RaiseStartRecording();
        _raceStarted = true;
        _raceStartTime = Time.GameTime;
    }

    /// <summary>
    /// The player has finished: the level number advances and the saves go straight to storage, so a
    /// closed window cannot lose the completed level.
    /// </summary>
    public void CompleteLevel()
    {
        _raceSeconds = _raceStarted ? Time.GameTime - _raceStartTime : 0;
        PlayerPlace = Math.Max(0, The.Player?.positionInRace ?? 0) + 1;
        Controls.Enabled = false;
        FPSTracker.RaiseCalculateResults();
        var save = SaveManager.Instance!;
        int level = save.User?.level ?? 1;
        Log.Info($"Level {level} is complete: place {PlayerPlace} after {_raceSeconds:0.0} s.");
        AnalyticEvents.LevelComplete(level);
        save.User?.AdvanceLevel();
        save.ForceSaveToDisk();
        RaiseFinishCamera();
        The.Sounds?.SfxPlay("finish_line");
        The.UIManager?.ShowPanel<UILevelCompletePanel>(true);
        onLevelCompleted(this);
    }

    private void RaiseFinishCamera()
    {
        if (_segments.Count == 0) return;
        var finishCamera = _segments[^1].GetComponentInChildren<VirtualCamera>();
        if (finishCamera != null) finishCamera.Priority = FinishCameraPriority;
    }

    /// <summary>
    /// A lateral offset x puts a boat at −x across a track that runs along +z (positive offsets lie to
    /// the left), so a spot's X is mirrored to place the boat where its offset will hold it.
    /// </summary>
    private static Vector3 Mirrored(Vector3 p) => new(-p.X, p.Y, p.Z);
}
