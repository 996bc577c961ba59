using System.Numerics;

namespace Keel.Rendering;

/// <summary>One mesh to draw this frame: where, with what, and how far along the view it is.</summary>
public readonly struct DrawItem
{
    public DrawItem(in Matrix4x4 world, Mesh mesh, Material material, MeshRenderer renderer, float viewDepth, int sequence)
    {
        World = world;
        Mesh = mesh;
        Material = material;
        Renderer = renderer;
        ViewDepth = viewDepth;
        Sequence = sequence;
    }

    /// <summary>Local to world, for row vectors.</summary>
    public Matrix4x4 World { get; }
    public Mesh Mesh { get; }
    public Material Material { get; }
    public MeshRenderer Renderer { get; }

    /// <summary>Distance of the world bounds' centre along the camera's view direction.</summary>
    public float ViewDepth { get; }

    /// <summary>Collection order, the last tie-break so the order never flickers between frames.</summary>
    public int Sequence { get; }
}
