namespace Keel.Splines;

/// <summary>How a volume-spot group chooses the item for each spot within its repeating range.</summary>
public enum VolumeSpotPick
{
    /// <summary>The items of the range in order, starting again after the last.</summary>
    Sequential,

    /// <summary>A weighted random item of the range, from the module's seeded random source.</summary>
    Random,
}
