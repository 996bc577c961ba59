using System.Numerics;
using System.Runtime.InteropServices;
using Keel.Rendering;

namespace Keel.Splines;

/// <summary>
/// Collects vertices and triangles and writes them into a reused list of meshes, starting a new
/// mesh whenever the vertex limit would be passed. Lists and mesh arrays are reused between builds.
/// </summary>
internal sealed class MeshAccumulator
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<Color> _colors = new();
    private readonly List<int> _indices = new();
    private List<Mesh> _outputs = new();
    private string _name = "";
    private int _used;

    public int MaxVertices { get; private set; } = int.MaxValue;
    public int VertexCount => _vertices.Count;

    public void Begin(List<Mesh> outputs, string name, int maxVertices)
    {
        _outputs = outputs;
        _name = name;
        MaxVertices = Math.Max(3, maxVertices);
        _used = 0;
        ClearChunk();
    }

    public bool Fits(int moreVertices) => _vertices.Count + moreVertices <= MaxVertices;

    /// <summary>Closes the current mesh (if it holds anything) and starts the next.</summary>
    public void NextChunk()
    {
        if (_vertices.Count == 0) return;
        Flush();
    }

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color color)
    {
        _vertices.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
        _colors.Add(color);
        return _vertices.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Writes the last mesh and drops meshes left over from a larger earlier build.</summary>
    public void End(bool keepOneMesh)
    {
        if (_vertices.Count > 0 || (keepOneMesh && _used == 0)) Flush();
        if (_outputs.Count > _used) _outputs.RemoveRange(_used, _outputs.Count - _used);
    }

    private void Flush()
    {
        Mesh mesh;
        if (_used < _outputs.Count) mesh = _outputs[_used];
        else
        {
            mesh = new Mesh(_used == 0 ? _name : $"{_name} {_used + 1}");
            _outputs.Add(mesh);
        }
        // Indices go last so the mesh never refers past its vertices between the writes.
        var oldIndices = mesh.Indices;
        mesh.Indices = Array.Empty<int>();
        mesh.Vertices = Fill(mesh.Vertices, _vertices);
        mesh.Normals = Fill(mesh.Normals, _normals);
        mesh.Uvs = Fill(mesh.Uvs, _uvs);
        mesh.Colors = Fill(mesh.Colors, _colors);
        mesh.Indices = Fill(oldIndices, _indices);
        _used++;
        ClearChunk();
    }

    private static T[] Fill<T>(T[] existing, List<T> source)
    {
        var target = existing.Length == source.Count ? existing : new T[source.Count];
        CollectionsMarshal.AsSpan(source).CopyTo(target);
        return target;
    }

    private void ClearChunk()
    {
        _vertices.Clear();
        _normals.Clear();
        _uvs.Clear();
        _colors.Clear();
        _indices.Clear();
    }
}
