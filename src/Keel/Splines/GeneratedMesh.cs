using Keel.Rendering;

namespace Keel.Splines;

/// <summary>
/// A mesh a generator module produced, with the materials it is to be drawn with. Materials are kept
/// as authored objects; the renderer interprets them.
/// </summary>
public sealed class GeneratedMesh
{
    public GeneratedMesh(Mesh mesh, IReadOnlyList<object> materials, int sourceIndex)
    {
        Mesh = mesh;
        Materials = materials;
        SourceIndex = sourceIndex;
    }

    public Mesh Mesh { get; }
    public IReadOnlyList<object> Materials { get; internal set; }

    /// <summary>Which input of the module this came from (the input mesh index).</summary>
    public int SourceIndex { get; }
}
