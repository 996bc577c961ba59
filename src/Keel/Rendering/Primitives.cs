using System.Numerics;
using Keel.Scenes;

namespace Keel.Rendering;

/// <summary>Generated meshes with normals and texture coordinates, and scene objects that show them.</summary>
public static class Primitives
{
    private static readonly Lazy<Mesh>[] Shared =
    {
        new(() => Box(Vector3.One)),
        new(() => Sphere(0.5f, 24)),
        new(() => Cylinder(0.5f, 2f, 24)),
        new(() => Plane(10f, 10f, 10)),
        new(() => Quad()),
    };

    /// <summary>The mesh <see cref="CreateObject"/> uses for a kind; shared, so do not edit it.</summary>
    public static Mesh SharedMesh(PrimitiveKind kind) => Shared[(int)kind].Value;

    /// <summary>A new object in the current scene with a renderer that shows the primitive.</summary>
    public static GameObject CreateObject(PrimitiveKind kind, string? name = null, Material? material = null)
    {
        var obj = new GameObject(name ?? kind.ToString());
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = SharedMesh(kind);
        renderer.SharedMaterial = material;
        return obj;
    }

    /// <summary>A box centred on the origin; each face maps the whole texture.</summary>
    public static Mesh Box(Vector3 size)
    {
        var h = Vector3.Abs(size) * 0.5f;
        var b = new MeshBuilder();
        b.AddQuad(new Vector3(h.X, 0, 0), Vector3.UnitX, Vector3.UnitY, h.Z, h.Y);
        b.AddQuad(new Vector3(-h.X, 0, 0), -Vector3.UnitX, Vector3.UnitY, h.Z, h.Y);
        b.AddQuad(new Vector3(0, h.Y, 0), Vector3.UnitY, Vector3.UnitZ, h.X, h.Z);
        b.AddQuad(new Vector3(0, -h.Y, 0), -Vector3.UnitY, -Vector3.UnitZ, h.X, h.Z);
        b.AddQuad(new Vector3(0, 0, h.Z), Vector3.UnitZ, Vector3.UnitY, h.X, h.Y);
        b.AddQuad(new Vector3(0, 0, -h.Z), -Vector3.UnitZ, Vector3.UnitY, h.X, h.Y);
        return b.ToMesh("Box");
    }

    /// <summary>A latitude-longitude sphere centred on the origin with <paramref name="segments"/> steps around.</summary>
    public static Mesh Sphere(float radius, int segments = 24)
    {
        int around = Math.Max(3, segments);
        int rings = Math.Max(2, around / 2);
        var b = new MeshBuilder();
        for (int i = 0; i <= rings; i++)
        {
            float theta = MathF.PI * i / rings;
            for (int j = 0; j <= around; j++)
            {
                float phi = 2f * MathF.PI * j / around;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                b.AddVertex(n * radius, n, new Vector2((float)j / around, 1f - (float)i / rings));
            }
        }
        int row = around + 1;
        for (int i = 0; i < rings; i++)
        {
            for (int j = 0; j < around; j++)
            {
                int tl = i * row + j, tr = tl + 1, bl = tl + row, br = bl + 1;
                var outward = CellDirection(i + 0.5f, j + 0.5f, rings, around);
                b.AddTriangle(tl, bl, br, outward);
                b.AddTriangle(tl, br, tr, outward);
            }
        }
        return b.ToMesh("Sphere");
    }

    /// <summary>A capped cylinder along y centred on the origin.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24)
    {
        int around = Math.Max(3, segments);
        float hy = MathF.Abs(height) * 0.5f;
        var b = new MeshBuilder();
        int side = b.VertexCount;
        for (int j = 0; j <= around; j++)
        {
            float phi = 2f * MathF.PI * j / around;
            var n = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            float u = (float)j / around;
            b.AddVertex(n * radius + new Vector3(0, -hy, 0), n, new Vector2(u, 0));
            b.AddVertex(n * radius + new Vector3(0, hy, 0), n, new Vector2(u, 1));
        }
        for (int j = 0; j < around; j++)
        {
            int b0 = side + j * 2, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            float phi = 2f * MathF.PI * (j + 0.5f) / around;
            var outward = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            b.AddTriangle(b0, t0, t1, outward);
            b.AddTriangle(b0, t1, b1, outward);
        }
        AddCap(b, radius, hy, around, Vector3.UnitY);
        AddCap(b, radius, -hy, around, -Vector3.UnitY);
        return b.ToMesh("Cylinder");
    }

    /// <summary>A flat grid in x and z facing +y, centred on the origin, with <paramref name="subdivisions"/> cells per side.</summary>
    public static Mesh Plane(float width, float depth, int subdivisions = 1)
    {
        int cells = Math.Max(1, subdivisions);
        var b = new MeshBuilder();
        for (int iz = 0; iz <= cells; iz++)
        {
            float tz = (float)iz / cells;
            for (int ix = 0; ix <= cells; ix++)
            {
                float tx = (float)ix / cells;
                b.AddVertex(new Vector3((tx - 0.5f) * width, 0, (tz - 0.5f) * depth), Vector3.UnitY, new Vector2(tx, tz));
            }
        }
        int row = cells + 1;
        for (int iz = 0; iz < cells; iz++)
        {
            for (int ix = 0; ix < cells; ix++)
            {
                int a = iz * row + ix, bx = a + 1, az = a + row, bz = az + 1;
                b.AddTriangle(a, az, bz, Vector3.UnitY);
                b.AddTriangle(a, bz, bx, Vector3.UnitY);
            }
        }
        return b.ToMesh("Plane");
    }

    /// <summary>A 1 m square in x and y facing −z.</summary>
    public static Mesh Quad()
    {
        var b = new MeshBuilder();
        b.AddQuad(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 0.5f, 0.5f);
        return b.ToMesh("Quad");
    }

    private static void AddCap(MeshBuilder b, float radius, float y, int around, Vector3 normal)
    {
        int center = b.AddVertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        int first = b.VertexCount;
        for (int j = 0; j <= around; j++)
        {
            float phi = 2f * MathF.PI * j / around;
            float c = MathF.Cos(phi), s = MathF.Sin(phi);
            b.AddVertex(new Vector3(c * radius, y, s * radius), normal, new Vector2(0.5f + 0.5f * c, 0.5f + 0.5f * s));
        }
        for (int j = 0; j < around; j++) b.AddTriangle(center, first + j, first + j + 1, normal);
    }

    private static Vector3 CellDirection(float ring, float step, int rings, int around)
    {
        float theta = MathF.PI * ring / rings;
        float phi = 2f * MathF.PI * step / around;
        return new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
    }
}
