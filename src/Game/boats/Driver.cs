using T1;

/// <summary>A racer that owns a boat: the player or a bot.</summary>
public abstract class Driver : CoreBehaviour
{
    /// <summary>Place in the race, 0 for the leader; written by the level manager's ordering.</summary>
    public int positionInRace = -1;

    /// <summary>Distance from the start of the whole track, metres.</summary>
    public float Distance;

    protected Boat? _boat;

    public Boat? Boat => _boat;

    public bool LevelFinished { get; set; }

    public virtual void SetBoat(Boat boat) => _boat = boat;
}
