using System.Numerics;

namespace Keel.Splines;

/// <summary>
/// One evaluated point of a spline: where it is, which way the spline runs there and how it is banked.
/// <see cref="Right"/> is cross(<see cref="Up"/>, <see cref="Forward"/>), to the right of the direction of
/// travel in this left-handed world. <see cref="T"/> is the normalised parameter (fraction of the length).
/// </summary>
public readonly struct SplinePoint
{
    public SplinePoint(Vector3 position, Vector3 forward, Vector3 up, Vector3 right, Quaternion orientation, float size, float t, float distance)
    {
        Position = position;
        Forward = forward;
        Up = up;
        Right = right;
        Orientation = orientation;
        Size = size;
        T = t;
        Distance = distance;
    }

    public Vector3 Position { get; }

    /// <summary>Unit tangent in the direction of increasing parameter.</summary>
    public Vector3 Forward { get; }

    /// <summary>Unit up, orthogonal to <see cref="Forward"/>.</summary>
    public Vector3 Up { get; }

    public Vector3 Right { get; }

    /// <summary>Rotation whose +z is <see cref="Forward"/> and +y is <see cref="Up"/>.</summary>
    public Quaternion Orientation { get; }

    /// <summary>Control-point size interpolated along the curve (1 unless authored otherwise).</summary>
    public float Size { get; }

    /// <summary>Normalised parameter: 0 at the start, 1 at the end, proportional to the distance along the spline.</summary>
    public float T { get; }

    /// <summary>Distance along the spline from its start.</summary>
    public float Distance { get; }

    /// <summary>The same frame at another position (used where a frame is extrapolated past an end).</summary>
    public SplinePoint WithPosition(Vector3 position) => new(position, Forward, Up, Right, Orientation, Size, T, Distance);

    public override string ToString() => $"t={T:0.####} d={Distance:0.###} at {Position}";
}
