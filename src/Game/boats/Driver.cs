using T1;

/// <summary>A racer that owns a boat: the player or a bot.</summary>
public abstract class Driver : CoreBehaviour
{
    /// <summary>Place in the race, 0 for the leader; written by the level manager's ordering.</summary>
    public int positionInRace = -1;

    protected Boat? _boat;

    public Boat? Boat => _boat;

    /// <summary>Distance from the start of the whole track, metres; written by the level manager's ordering.</summary>
    public float Distance { get; set; }

    /// <summary>Set once, when the boat crosses the finish; never reset within the scene.</summary>
    public bool LevelFinished { get; set; }

    public override void GameUpdate(float deltaTime) { }

    public virtual void SetBoat(Boat boat)
    {
        _boat = boat;
        boat.onFinishReached += OnFinishReached;
    }

    /// <summary>The boat glides to the finish spot of this racer's place.</summary>
    public virtual void OnFinishReached()
    {
        var spot = The.LevelManager?.GetFinishPosition(positionInRace) ?? System.Numerics.Vector3.Zero;
        _boat?.OnFinish(spot);
        LevelFinished = true;
    }
}
