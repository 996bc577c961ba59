using System.Numerics;
using Keel.Scenes;

namespace Keel.Rendering;

/// <summary>One mesh to draw this frame (a mesh renderer's, or a sprite's quad): where, with what, and how far along the view it is.</summary>
public readonly struct DrawItem
{
    public DrawItem(in Matrix4x4 world, Mesh mesh, Material material, Component renderer, float viewDepth, int sequence)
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
    /// <summary>The <see cref="MeshRenderer"/> or <see cref="SpriteRenderer"/> that asked for it.</summary>
    public Component Renderer { get; }

    /// <summary>Distance of the world bounds' centre along the camera's view direction.</summary>
    public float ViewDepth { get; }

    /// <summary>Collection order, the last tie-break so the order never flickers between frames.</summary>
    public int Sequence { get; }
}
