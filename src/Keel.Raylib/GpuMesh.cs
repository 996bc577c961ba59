namespace Keel.Raylib;

/// <summary>The GPU copy of one Keel mesh: one raylib mesh per 16-bit part.</summary>
internal sealed class GpuMesh
{
    public GpuMesh(Raylib_cs.Mesh[] parts, int version, int vertexCount, int indexCount, bool identityLayout)
    {
        Parts = parts;
        Version = version;
        VertexCount = vertexCount;
        IndexCount = indexCount;
        IdentityLayout = identityLayout;
    }

    public Raylib_cs.Mesh[] Parts { get; }
    public int Version { get; set; }
    public int VertexCount { get; }
    public int IndexCount { get; }

    /// <summary>A single part holding the source vertices in order, which can be refreshed in place.</summary>
    public bool IdentityLayout { get; }

    public int LastUsedFrame { get; set; }
}
