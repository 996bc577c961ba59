using System.Numerics;

namespace Keel.Cameras;

/// <summary>Everything a virtual camera asks of the real one for a frame: placement and lens.</summary>
public readonly record struct CameraState(Vector3 Position, Quaternion Rotation, float FieldOfView, float NearClip, float FarClip)
{
    public static CameraState Default => new(Vector3.Zero, Quaternion.Identity, 60f, 0.1f, 1000f);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>Straight-line position, spherical rotation and linear lens between two states; t is clamped to 0..1.</summary>
    public static CameraState Lerp(in CameraState from, in CameraState to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new CameraState(
            Vector3.Lerp(from.Position, to.Position, t),
            Quaternion.Normalize(Quaternion.Slerp(from.Rotation, to.Rotation, t)),
            from.FieldOfView + (to.FieldOfView - from.FieldOfView) * t,
            from.NearClip + (to.NearClip - from.NearClip) * t,
            from.FarClip + (to.FarClip - from.FarClip) * t);
    }

    public void ApplyTo(IRealCamera camera)
    {
        camera.Position = Position;
        camera.Rotation = Rotation;
        camera.FieldOfView = FieldOfView;
        camera.NearClip = NearClip;
        camera.FarClip = FarClip;
    }
}
