using System.Numerics;

namespace Keel.Cameras;

/// <summary>
/// One octave of camera noise: per axis an amplitude and a frequency for position (metres, Hz, in the
/// camera's own axes) and rotation (degrees about the camera's x, y and z axes, Hz).
/// </summary>
[Serializable]
public struct NoiseLayer
{
    public Vector3 PositionAmplitude;
    public Vector3 PositionFrequency;
    public Vector3 RotationAmplitude;
    public Vector3 RotationFrequency;

    public NoiseLayer(Vector3 positionAmplitude, Vector3 positionFrequency, Vector3 rotationAmplitude, Vector3 rotationFrequency)
    {
        PositionAmplitude = positionAmplitude;
        PositionFrequency = positionFrequency;
        RotationAmplitude = rotationAmplitude;
        RotationFrequency = rotationFrequency;
    }
}
