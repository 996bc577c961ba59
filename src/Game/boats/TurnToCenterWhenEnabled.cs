using Keel.Mathematics;
using Keel.Scenes;

/// <summary>Each time it is enabled, turns its forward axis towards the world origin (no turn at the origin itself).</summary>
public class TurnToCenterWhenEnabled : Component
{
    protected override void OnEnabled()
    {
        var direction = -Transform.Position;
        if (direction.LengthSquared() < 1e-12f) return;
        Transform.Rotation = Rotations.LookRotation(direction);
    }
}
