namespace Keel.Rendering;

/// <summary>
/// Splits a mesh's triangles into parts that 16-bit index buffers can address. Triangles keep their
/// order and winding; vertices shared by triangles of two parts are copied into both.
/// </summary>
internal static class MeshPartition
{
    public const int MaxVerticesPerPart = 65535;

    /// <summary>One drawable piece: which source vertices it holds (null: all of them, in order) and its triangles.</summary>
    public sealed record Part(int[]? SourceVertices, ushort[] Indices)
    {
        public int VertexCount(Mesh mesh) => SourceVertices?.Length ?? mesh.VertexCount;
    }

    /// <summary>Returns false, with a reason, when an index points outside the vertex arrays.</summary>
    public static bool TrySplit(Mesh mesh, List<Part> parts, out string? error, int maxVertices = MaxVerticesPerPart)
    {
        parts.Clear();
        var indices = mesh.Indices;
        int vertexCount = mesh.VertexCount;
        int usable = indices.Length - indices.Length % 3;
        for (int i = 0; i < usable; i++)
        {
            if ((uint)indices[i] >= (uint)vertexCount)
            {
                error = $"mesh '{mesh.Name}' has index {indices[i]} at position {i} but only {vertexCount} vertices";
                return false;
            }
        }
        error = null;
        if (usable == 0) return true;
        if (vertexCount <= maxVertices)
        {
            var all = new ushort[usable];
            for (int i = 0; i < usable; i++) all[i] = (ushort)indices[i];
            parts.Add(new Part(null, all));
            return true;
        }
        SplitLarge(indices, usable, vertexCount, maxVertices, parts);
        return true;
    }

    private static void SplitLarge(int[] indices, int usable, int vertexCount, int maxVertices, List<Part> parts)
    {
        var localIndex = new int[vertexCount];
        var owner = new int[vertexCount];
        Array.Fill(owner, -1);
        var sources = new List<int>(maxVertices);
        var local = new List<ushort>(maxVertices * 3);
        int partNumber = 0;
        for (int t = 0; t < usable; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++)
                if (owner[indices[t + k]] != partNumber && !RepeatsEarlierCorner(indices, t, k)) fresh++;
            if (sources.Count + fresh > maxVertices)
            {
                parts.Add(new Part(sources.ToArray(), local.ToArray()));
                sources.Clear();
                local.Clear();
                partNumber++;
            }
            for (int k = 0; k < 3; k++)
            {
                int v = indices[t + k];
                if (owner[v] != partNumber)
                {
                    owner[v] = partNumber;
                    localIndex[v] = sources.Count;
                    sources.Add(v);
                }
                local.Add((ushort)localIndex[v]);
            }
        }
        if (local.Count > 0) parts.Add(new Part(sources.ToArray(), local.ToArray()));
    }

    private static bool RepeatsEarlierCorner(int[] indices, int t, int k)
    {
        for (int j = 0; j < k; j++)
            if (indices[t + j] == indices[t + k]) return true;
        return false;
    }
}
