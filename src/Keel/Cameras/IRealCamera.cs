using System.Numerics;

namespace Keel.Cameras;

/// <summary>
/// The camera that actually renders, as the <see cref="CameraBrain"/> drives it: where it is, where it
/// looks and its lens. The brain writes every value each update while a virtual camera is live.
/// </summary>
public interface IRealCamera
{
    Vector3 Position { get; set; }
    Quaternion Rotation { get; set; }

    /// <summary>Vertical field of view in degrees.</summary>
    float FieldOfView { get; set; }

    float NearClip { get; set; }
    float FarClip { get; set; }
}
