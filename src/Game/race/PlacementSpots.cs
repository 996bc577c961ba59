using System.Numerics;
using Keel.Platform;
using Keel.Scenes;

/// <summary>Numbered spots as children in order: the start grid (0 = player) or the finish spots by race place.</summary>
public class PlacementSpots : Component
{
    public int Count => Transform.ChildCount;

    /// <summary>
    /// World position of child number <paramref name="raceSpot"/>. A number past either end takes the
    /// nearest spot (with a warning), so a grid authored short still puts every boat somewhere sane;
    /// without children the component's own position is used.
    /// </summary>
    public Vector3 GetPosition(int raceSpot)
    {
        int count = Transform.ChildCount;
        if (count == 0)
        {
            Log.Warning($"Placement spots '{Name}' have no spots; using their own position.");
            return Transform.Position;
        }
        if (raceSpot < 0 || raceSpot >= count)
        {
            Log.Warning($"Placement spots '{Name}' have {count} spots, none numbered {raceSpot}; using the nearest.");
            raceSpot = Math.Clamp(raceSpot, 0, count - 1);
        }
        return Transform.GetChild(raceSpot).Position;
    }
}
