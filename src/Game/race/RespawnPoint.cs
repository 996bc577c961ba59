/// <summary>Where a knocked-out boat comes back: a placer that also knows its track distance.</summary>
public class RespawnPoint : ObjectPlacer
{
    /// <summary>Distance from the start of the track; set when the level collects its respawn points.</summary>
    public float totalDistance;
}
