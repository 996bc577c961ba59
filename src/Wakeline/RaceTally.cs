using System.Text.Json.Nodes;

namespace Wakeline;

/// <summary>
/// Counts what happened to the player over the run, level after level, for the report: the levels completed with
/// the player's place and race time in each, and the player's boat destroyed and brought back. It listens to the
/// game's static level events and to the player's boat of each level; nothing is counted per frame.
/// </summary>
internal sealed class RaceTally : IDisposable
{
    private readonly List<int> _places = new();
    private readonly List<double> _raceSeconds = new();
    private readonly Action _onGameReady;
    private readonly Action<LevelManager> _onLevelCompleted;
    private readonly Action<bool> _onLiveStateChange;

    /// <summary>Game seconds at which the first race became playable; null while none has.</summary>
    public double? FirstReadySeconds { get; private set; }

    public int Knockouts { get; private set; }
    public int Respawns { get; private set; }
    public IReadOnlyList<int> Places => _places;

    public RaceTally()
    {
        _onGameReady = WatchPlayersBoat;
        _onLevelCompleted = CountCompleted;
        _onLiveStateChange = CountLiveState;
        GameManager.onGameReady += _onGameReady;
        LevelManager.onLevelCompleted += _onLevelCompleted;
    }

    public void Dispose()
    {
        GameManager.onGameReady -= _onGameReady;
        LevelManager.onLevelCompleted -= _onLevelCompleted;
    }

    // The boat is placed alive before the game is ready, so every later change is a knock-out or a respawn.
    private void WatchPlayersBoat()
    {
        FirstReadySeconds ??= Math.Round(Keel.Timing.Time.GameTime, 3);
        if (The.Player?.Boat is { IsDestroyed: false } boat) boat.onLiveStateChange += _onLiveStateChange;
    }

    private void CountLiveState(bool alive)
    {
        if (alive) Respawns++;
        else Knockouts++;
    }

    private void CountCompleted(LevelManager level)
    {
        _places.Add(level.PlayerPlace);
        _raceSeconds.Add(Math.Round(level.RaceSeconds, 3));
    }

    public void AddTo(RunReport report)
    {
        if (FirstReadySeconds is { } ready) report.Extra["gameReadySeconds"] = ready;
        report.Extra["levelsCompleted"] = _places.Count;
        report.Extra["places"] = new JsonArray(_places.Select(p => JsonValue.Create(p)).ToArray<JsonNode?>());
        report.Extra["knockouts"] = Knockouts;
        report.Extra["respawns"] = Respawns;
        report.Extra["raceSeconds"] = new JsonArray(_raceSeconds.Select(s => JsonValue.Create(s)).ToArray<JsonNode?>());
    }
}
