/*
 * Checks that MeshPartition.TrySplit breaks a mesh into parts within a vertex limit without losing
 * or reordering a triangle. Strip builds the input, and the tests read the parts that TrySplit
 * adds to the list it is given. A mesh that fits comes back as one part with no vertex table, a
 * larger one as several parts whose SourceVertices lead back to the mesh, and a bad index gives
 * false with an error text.
 */
using System.Numerics;
using Keel.Rendering;

namespace Keel.Tests.Rendering;

public class MeshPartitionTests
{
    /// <summary>A strip of quads with no shared vertices between quads, so the vertex count is exact.</summary>
    private static Mesh Strip(int quads)
    {
        var vertices = new Vector3[quads * 4];
        var indices = new int[quads * 6];
        for (int q = 0; q < quads; q++)
        {
            int v = q * 4;
            vertices[v] = new Vector3(q, 0, 0);
            vertices[v + 1] = new Vector3(q, 1, 0);
            vertices[v + 2] = new Vector3(q + 1, 1, 0);
            vertices[v + 3] = new Vector3(q + 1, 0, 0);
            // Both triangles start at the quad's first vertex: quad 1 gives 4, 5, 6 and 4, 6, 7,
            // written from slot 6.
            int[] tri = { v, v + 1, v + 2, v, v + 2, v + 3 };
            tri.CopyTo(indices, q * 6);
        }
        return new Mesh("strip") { Vertices = vertices, Indices = indices };
    }

    [Fact]
    public void A_small_mesh_stays_in_one_part_that_maps_vertices_one_to_one()
    {
        var mesh = Strip(10);
        var parts = new List<MeshPartition.Part>();
        Assert.True(MeshPartition.TrySplit(mesh, parts, out _));
        var part = Assert.Single(parts);
        Assert.Null(part.SourceVertices);
        Assert.Equal(mesh.Indices, part.Indices.Select(i => (int)i));
    }

    [Theory]
    [InlineData(20_000, 65535)]
    [InlineData(50, 7)]
    public void A_large_mesh_splits_into_parts_that_fit_and_keep_every_triangle(int quads, int maxVertices)
    {
        var mesh = Strip(quads);
        var parts = new List<MeshPartition.Part>();
        Assert.True(MeshPartition.TrySplit(mesh, parts, out _, maxVertices));
        // 20,000 quads have 80,000 vertices against 65535, and 50 have 200 against 7, so one part
        // cannot hold either.
        Assert.True(parts.Count > 1);

        var rebuilt = new List<Vector3>();
        foreach (var part in parts)
        {
            Assert.NotNull(part.SourceVertices);
            Assert.InRange(part.SourceVertices!.Length, 3, maxVertices);
            // SourceVertices turns a part's index back into a mesh index; comparing positions in
            // sequence also catches triangles that changed order.
            foreach (var i in part.Indices) rebuilt.Add(mesh.Vertices[part.SourceVertices[i]]);
        }
        var original = mesh.Indices.Select(i => mesh.Vertices[i]).ToList();
        Assert.Equal(original, rebuilt);
    }

    [Fact]
    public void An_index_outside_the_vertices_is_reported_not_thrown()
    {
        var mesh = new Mesh("broken") { Vertices = new Vector3[3], Indices = new[] { 0, 1, 3 } };
        var parts = new List<MeshPartition.Part>();
        Assert.False(MeshPartition.TrySplit(mesh, parts, out var error));
        Assert.Contains("index 3", error);
        Assert.Empty(parts);
    }
}
