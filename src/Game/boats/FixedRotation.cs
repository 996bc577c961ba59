using System.Numerics;
using Keel.Mathematics;
using Keel.Scenes;

/// <summary>Holds a fixed world rotation late in each frame, whatever its parents do.</summary>
public class FixedRotation : Component
{
    /// <summary>Euler angles in degrees.</summary>
    public Vector3 targetRotation;

    public void SetFixedRotation(Vector3 eulerAngles) => targetRotation = eulerAngles;

    protected override void OnLateFrame() => Transform.Rotation = EulerAngles.ToQuaternion(targetRotation);
}
