using System.Numerics;
using System.Runtime.CompilerServices;

namespace Keel.Rendering;

/// <summary>
/// Triangle mesh data in local space. Renderers upload it lazily and re-upload when
/// <see cref="Version"/> changes; colliders read the same arrays.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uvs = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private int[] _indices = Array.Empty<int>();

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Changes whenever the data changes, so uploaded copies know to refresh.</summary>
    public int Version { get; private set; }

    public Vector3[] Vertices { get => _vertices; set { _vertices = value ?? Array.Empty<Vector3>(); Changed(); } }
    public Vector3[] Normals { get => _normals; set { _normals = value ?? Array.Empty<Vector3>(); Changed(); } }
    public Vector2[] Uvs { get => _uvs; set { _uvs = value ?? Array.Empty<Vector2>(); Changed(); } }
    public Color[] Colors { get => _colors; set { _colors = value ?? Array.Empty<Color>(); Changed(); } }

    /// <summary>Triangle list, three indices per triangle, clockwise seen from the front in this left-handed world.</summary>
    public int[] Indices { get => _indices; set { _indices = value ?? Array.Empty<int>(); Changed(); } }

    public int VertexCount => _vertices.Length;
    public int TriangleCount => _indices.Length / 3;

    public Bounds Bounds { get; private set; }

    /// <summary>Call after editing the arrays in place.</summary>
    public void MarkChanged() => Changed();

    /// <summary>Area-weighted vertex normals from the triangles.</summary>
    public void RecalculateNormals()
    {
        _normals = AreaWeightedNormals(_vertices, _indices);
        Changed();
    }

    /// <summary>Area-weighted vertex normals of a triangle list (up where no triangle touches a vertex), as a new array.</summary>
    // Called at load time, too rarely for tiering to optimise it: compiled fully from the start.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static Vector3[] AreaWeightedNormals(Vector3[] vertices, int[] indices)
    {
        var normals = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (int i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 1e-20f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        return normals;
    }

    private void Changed()
    {
        Version++;
        Bounds = Bounds.FromPoints(_vertices);
    }
}
