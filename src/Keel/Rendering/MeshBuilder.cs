using System.Numerics;

namespace Keel.Rendering;

/// <summary>Collects vertices and triangles for generated meshes, keeping every triangle's front towards a given side.</summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<int> _indices = new();

    public int VertexCount => _vertices.Count;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _vertices.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
        return _vertices.Count - 1;
    }

    /// <summary>Adds a triangle whose front (normal = cross(b − a, c − a)) faces <paramref name="outward"/>; drops degenerate ones.</summary>
    public void AddTriangle(int a, int b, int c, Vector3 outward)
    {
        var n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
        if (n.LengthSquared() < 1e-14f) return;
        _indices.Add(a);
        if (Vector3.Dot(n, outward) >= 0f)
        {
            _indices.Add(b);
            _indices.Add(c);
        }
        else
        {
            _indices.Add(c);
            _indices.Add(b);
        }
    }

    /// <summary>A flat rectangle around <paramref name="center"/>; <paramref name="up"/> is the texture's v axis seen from the front.</summary>
    public void AddQuad(Vector3 center, Vector3 normal, Vector3 up, float halfWidth, float halfHeight)
    {
        // Seen from the front with v up, u = cross(n, v) points right in this left-handed world.
        var right = Vector3.Cross(normal, up);
        var u = right * halfWidth;
        var v = up * halfHeight;
        int p00 = AddVertex(center - u - v, normal, new Vector2(0, 0));
        int p10 = AddVertex(center + u - v, normal, new Vector2(1, 0));
        int p11 = AddVertex(center + u + v, normal, new Vector2(1, 1));
        int p01 = AddVertex(center - u + v, normal, new Vector2(0, 1));
        AddTriangle(p00, p01, p11, normal);
        AddTriangle(p00, p11, p10, normal);
    }

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name)
        {
            Vertices = _vertices.ToArray(),
            Normals = _normals.ToArray(),
            Uvs = _uvs.ToArray(),
            Indices = _indices.ToArray(),
        };
        return mesh;
    }
}
