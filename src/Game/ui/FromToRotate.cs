using System.Numerics;
using Keel.Mathematics;

/// <summary>Turns its transform between two rotations given as Euler angles in degrees, local or world.</summary>
public class FromToRotate : FromToAnimation
{
    public bool localRotation;

    public override void UpdateTransform(float t)
    {
        var transform = GetTarget();
        var rotation = EulerAngles.ToQuaternion(Evaluate(t));
        if (localRotation) transform.LocalRotation = rotation;
        else transform.Rotation = rotation;
    }

    /// <summary>The rotation's Euler angles, each in −180..180, so a start or end taken from it turns the short way.</summary>
    public override Vector3 GetCurrentTransformValue()
    {
        var transform = GetTarget();
        var angles = EulerAngles.FromQuaternion(localRotation ? transform.LocalRotation : transform.Rotation);
        return new Vector3(Signed(angles.X), Signed(angles.Y), Signed(angles.Z));
    }

    private static float Signed(float degrees)
    {
        float wrapped = EulerAngles.Wrap360(degrees);
        return wrapped > 180f ? wrapped - 360f : wrapped;
    }
}
