using System.Numerics;
using System.Text.Json.Nodes;

namespace TrackGen;

/// <summary>A flat-shaded mesh: every triangle has its own three vertices and one colour, wound to face outwards.</summary>
public sealed class FlatMesh
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<string> _colors = new();

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, string color)
    {
        Triangle(a, b, c, outward, color);
        Triangle(a, c, d, outward, color);
    }

    /// <summary>Adds the triangle facing <paramref name="outward"/> (front faces: normal = (b − a) × (c − a)); slivers are dropped.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, string color)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-8f) return;
        if (Vector3.Dot(n, outward) < 0) (b, c) = (c, b);
        _vertices.Add(a);
        _vertices.Add(b);
        _vertices.Add(c);
        _colors.Add(color);
        _colors.Add(color);
        _colors.Add(color);
    }

    public JsonObject ToJson(string name)
    {
        var vertices = new JsonArray();
        foreach (var v in _vertices) vertices.Add(J.V(v));
        var indices = new JsonArray();
        for (int i = 0; i < _vertices.Count; i++) indices.Add(i);
        var colors = new JsonArray();
        foreach (var c in _colors) colors.Add(c);
        return new JsonObject { ["name"] = name, ["vertices"] = vertices, ["indices"] = indices, ["colors"] = colors };
    }
}
