namespace Keel.UI;

/// <summary>
/// Where a fill starts: horizontal fills use Left or Right, vertical ones Bottom or Top (the other two
/// read as the matching side), radial fills start at that edge's middle.
/// </summary>
public enum FillOrigin
{
    Left,
    Right,
    Bottom,
    Top,
}
