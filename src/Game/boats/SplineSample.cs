using System.Numerics;
using Keel.Mathematics;
using Keel.Splines;

/// <summary>One point of one track spline, in world space, copied by value.</summary>
public struct SplineSample
{
    private const float MinAxisLength = 1e-5f;

    public float point;
    public float distance;
    public Vector3 forward;
    public Vector3 right;
    public Vector3 up;
    public Vector3 position;
    public Quaternion orientation;

    /// <summary>The point of the spline nearest to a world position.</summary>
    public SplineSample(Spline spline, Vector3 worldPosition)
    {
        spline.Project(worldPosition, out var p);
        point = p.T;
        distance = spline.ToDistance(p.T);
        position = p.Position;
        orientation = spline.EvaluateOrientation(p.T);
        forward = spline.EvaluateTangent(p.T);
        up = spline.EvaluateUp(p.T);
        right = RightOf(up, forward);
    }

    /// <summary>The point of the spline at a parameter (0 = start, 1 = end).</summary>
    public SplineSample(Spline spline, float pos)
    {
        point = pos;
        distance = spline.ToDistance(pos);
        position = spline.EvaluatePosition(pos);
        forward = spline.EvaluateTangent(pos);
        up = spline.EvaluateUp(pos);
        right = RightOf(up, forward);
        orientation = spline.EvaluateOrientation(pos);
    }

    /// <summary>(normalised up) × (normalised forward): the right of the direction of travel.</summary>
    public static Vector3 RightOf(Vector3 up, Vector3 forward)
    {
        var u = up.Length() > MinAxisLength ? Vector3.Normalize(up) : Vector3.Zero;
        var f = forward.Length() > MinAxisLength ? Vector3.Normalize(forward) : Vector3.Zero;
        return Vector3.Cross(u, f);
    }
}
