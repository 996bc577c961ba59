using System.Numerics;
using Raylib_cs;

namespace Keel.Raylib.Effects;

/// <summary>Thin helpers over raylib's vertex batch for textured, coloured quads in world space.</summary>
internal static class QuadBatch
{
    // Flushing in chunks keeps one check per many quads; raylib's batch holds 8192 quads.
    private const int QuadsPerCheck = 512;

    public static void Begin() => Rlgl.Begin(DrawMode.Quads);

    public static void End() => Rlgl.End();

    /// <summary>Call before each quad with its running index: makes room for the next chunk when needed.</summary>
    public static void Reserve(int quadIndex)
    {
        if (quadIndex % QuadsPerCheck == 0) Rlgl.CheckRenderBatchLimit(QuadsPerCheck * 4);
    }

    public static void Color(Rendering.Color c) => Rlgl.Color4ub(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static void Vertex(Vector3 p, float u, float v)
    {
        // Texture rows are uploaded top first, so image v (up from the bottom) is flipped for GL.
        Rlgl.TexCoord2f(u, 1f - v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static byte ToByte(float value) => (byte)Math.Clamp((int)(value * 255f + 0.5f), 0, 255);
}
