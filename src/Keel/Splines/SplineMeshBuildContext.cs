using System.Numerics;
using Keel.Platform;
using Keel.Rendering;

namespace Keel.Splines;

/// <summary>
/// What a generator hands its modules during a build: the spline's curve in the generator object's
/// local space and the mapping from spline-frame coordinates (x across, y up, distance along) to mesh
/// positions, with control-point size and the mesh deformers applied.
/// </summary>
public sealed class SplineMeshBuildContext
{
    private const float MinScale = 1e-6f;

    private SplineCurve _curve = new();
    private float _scaleX = 1f;
    private float _scaleY = 1f;
    private float _offsetX;
    private float _offsetY;

    internal SplineMeshBuildContext(SplineMeshGenerator generator) => Generator = generator;

    public SplineMeshGenerator Generator { get; }

    /// <summary>The spline in the generator object's local space.</summary>
    public SplineCurve Curve => _curve;

    public float Length => _curve.Length;
    public int MaxVerticesPerMesh { get; private set; } = 65535;

    internal void Reset(SplineCurve curve, int maxVerticesPerMesh)
    {
        _curve = curve;
        MaxVerticesPerMesh = maxVerticesPerMesh;
        _scaleX = 1f;
        _scaleY = 1f;
        _offsetX = 0f;
        _offsetY = 0f;
    }

    /// <summary>Adds a deformer after those already applied.</summary>
    internal void ApplyDeformer(float scaleX, float scaleY, float offsetX, float offsetY)
    {
        _offsetX = _offsetX * scaleX + offsetX;
        _offsetY = _offsetY * scaleY + offsetY;
        _scaleX *= scaleX;
        _scaleY *= scaleY;
    }

    /// <summary>
    /// The spline frame at a distance. Past the ends of an open spline the frame continues straight
    /// along the end tangent; a closed spline wraps around.
    /// </summary>
    public SplinePoint FrameAt(float distance)
    {
        float length = _curve.Length;
        if (_curve.IsClosed && length > 0f)
        {
            distance %= length;
            if (distance < 0f) distance += length;
            return _curve.EvaluateAtDistance(distance);
        }
        if (distance < 0f)
        {
            var start = _curve.EvaluateAtDistance(0f);
            return start.WithPosition(start.Position + start.Forward * distance);
        }
        if (distance > length)
        {
            var end = _curve.EvaluateAtDistance(length);
            return end.WithPosition(end.Position + end.Forward * (distance - length));
        }
        return _curve.EvaluateAtDistance(distance);
    }

    /// <summary>Mesh position of spline-frame coordinates (x across, y up) on a frame.</summary>
    public Vector3 Place(in SplinePoint frame, float x, float y) =>
        frame.Position
        + frame.Right * (x * frame.Size * _scaleX + _offsetX)
        + frame.Up * (y * frame.Size * _scaleY + _offsetY);

    /// <summary>Mesh normal of a spline-frame normal (x across, y up, z along) on a frame.</summary>
    public Vector3 PlaceNormal(in SplinePoint frame, Vector3 normal)
    {
        float sx = SafeScale(frame.Size * _scaleX);
        float sy = SafeScale(frame.Size * _scaleY);
        var n = frame.Right * (normal.X / sx) + frame.Up * (normal.Y / sy) + frame.Forward * normal.Z;
        return n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : frame.Up;
    }

    /// <summary>
    /// Bends <paramref name="source"/> along the spline: its x goes across, y up and z along, after
    /// scaling by <paramref name="scale"/> and adding <paramref name="translation"/>; mesh z = 0 lands at
    /// <paramref name="startDistance"/> and z is multiplied by <paramref name="stretch"/>.
    /// Returns false (and adds nothing) when the mesh is larger than one output mesh may be.
    /// </summary>
    internal bool Bend(Mesh source, Vector3 scale, Vector3 translation, float startDistance, float stretch,
        float lateral, float vertical, MeshAccumulator output)
    {
        var vertices = source.Vertices;
        var indices = source.Indices;
        if (vertices.Length == 0 || indices.Length < 3) return true;
        if (vertices.Length > output.MaxVertices)
        {
            Log.Warning($"Mesh '{source.Name}' has {vertices.Length} vertices, more than one generated mesh may hold ({output.MaxVertices}); skipped.");
            return false;
        }
        if (!output.Fits(vertices.Length)) output.NextChunk();

        var normals = source.Normals;
        var uvs = source.Uvs;
        var colors = source.Colors;
        int baseIndex = output.VertexCount;
        var flip = scale.X * scale.Y * scale.Z < 0f;
        for (int i = 0; i < vertices.Length; i++)
        {
            var q = vertices[i] * scale + translation;
            var frame = FrameAt(startDistance + q.Z * stretch);
            var position = Place(in frame, q.X + lateral, q.Y + vertical);
            var n = i < normals.Length ? normals[i] / SafeScale(scale) : Vector3.UnitY;
            output.AddVertex(position, PlaceNormal(in frame, n), i < uvs.Length ? uvs[i] : Vector2.Zero, i < colors.Length ? colors[i] : Color.White);
        }
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            // A mirroring scale turns the faces inside out; swap two corners to keep them facing out.
            if (flip) output.AddTriangle(baseIndex + indices[i], baseIndex + indices[i + 2], baseIndex + indices[i + 1]);
            else output.AddTriangle(baseIndex + indices[i], baseIndex + indices[i + 1], baseIndex + indices[i + 2]);
        }
        return true;
    }

    private static float SafeScale(float s) => MathF.Abs(s) < MinScale ? (s < 0f ? -MinScale : MinScale) : s;

    private static Vector3 SafeScale(Vector3 s) => new(SafeScale(s.X), SafeScale(s.Y), SafeScale(s.Z));
}
