using System.Numerics;
using Keel.UI;

/// <summary>A racer's boat as something to point at: a little above its hull, so the arrow aims at the boat, not the water.</summary>
public sealed class BoatPointable : IPointable
{
    public const float Lift = 1f;

    public BoatPointable(Driver driver) => Driver = driver;

    public Driver Driver { get; }

    public Vector3 GetPointerTarget() =>
        Driver.Boat is { IsDestroyed: false } boat ? boat.Transform.Position + Vector3.UnitY * Lift : Driver.Transform.Position;

    public Sprite? GetPointerIcon() => null;
}
