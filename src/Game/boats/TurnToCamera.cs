using Keel.Mathematics;
using Keel.Rendering;
using Keel.Scenes;

/// <summary>Late in each frame, faces along the view direction: its forward axis points from the main camera through it.</summary>
public class TurnToCamera : Component
{
    private Transform? _cameraT;

    protected override void OnStarted() => _cameraT = Camera.Main?.Transform;

    protected override void OnLateFrame()
    {
        if (_cameraT == null || _cameraT.GameObject.IsDestroyed) return;
        var direction = Transform.Position - _cameraT.Position;
        if (direction.LengthSquared() < 1e-12f) return;
        Transform.Rotation = Rotations.LookRotation(direction);
    }
}
