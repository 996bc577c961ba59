using System.Numerics;
using Keel.Rendering;

namespace Keel.UI;

/// <summary>
/// Triangles a graphic produces for drawing, in its own rect space, with the texture they sample
/// (none means plain white). Reused from frame to frame: clearing keeps the arrays.
/// </summary>
public sealed class UIGeometry
{
    private UIVertex[] _vertices = new UIVertex[64];
    private int[] _indices = new int[96];

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public Texture? Texture { get; set; }

    /// <summary>Adds its light to what lies below instead of blending over it (glows, sparks); alpha scales the light.</summary>
    public bool Additive { get; set; }

    public ReadOnlySpan<UIVertex> Vertices => _vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        Texture = null;
        Additive = false;
    }

    public int AddVertex(Vector2 position, Vector2 uv, Color color)
    {
        if (VertexCount == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[VertexCount] = new UIVertex(position, uv, color);
        return VertexCount++;
    }

    public void AddTriangle(int a, int b, int c)
    {
        if (IndexCount + 3 > _indices.Length) Array.Resize(ref _indices, _indices.Length * 2);
        _indices[IndexCount++] = a;
        _indices[IndexCount++] = b;
        _indices[IndexCount++] = c;
    }

    /// <summary>Adds an axis-aligned quad; empty quads are skipped.</summary>
    public void AddQuad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        if (max.X <= min.X || max.Y <= min.Y) return;
        int i = AddVertex(min, uvMin, color);
        AddVertex(new Vector2(min.X, max.Y), new Vector2(uvMin.X, uvMax.Y), color);
        AddVertex(max, uvMax, color);
        AddVertex(new Vector2(max.X, min.Y), new Vector2(uvMax.X, uvMin.Y), color);
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i, i + 2, i + 3);
    }

    /// <summary>The bounds of every vertex (zero when empty).</summary>
    public Rect Bounds
    {
        get
        {
            if (VertexCount == 0) return default;
            var min = _vertices[0].Position;
            var max = min;
            for (int i = 1; i < VertexCount; i++)
            {
                min = Vector2.Min(min, _vertices[i].Position);
                max = Vector2.Max(max, _vertices[i].Position);
            }
            return Rect.FromMinMax(min, max);
        }
    }
}
