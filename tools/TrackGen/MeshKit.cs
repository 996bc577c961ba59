using System.Numerics;
using System.Text.Json.Nodes;

namespace TrackGen;

/// <summary>
/// Builds one flat-shaded, vertex-coloured mesh out of placed boxes, low-poly spheres and cylinders, so a
/// prop made of many parts draws once. Parts use the shapes of Keel's primitives (unit box, sphere of radius
/// 0.5, cylinder of radius 0.5 and height 2) scaled, turned (Euler degrees, z then x then y) and moved.
/// </summary>
public sealed class MeshKit
{
    private readonly FlatMesh _mesh = new();

    public MeshKit Box(Vector3 centre, Vector3 size, string color, Vector3 euler = default)
    {
        var h = size / 2;
        Vector3[] c =
        {
            new(-1, -1, -1), new(1, -1, -1), new(1, 1, -1), new(-1, 1, -1),
            new(-1, -1, 1), new(1, -1, 1), new(1, 1, 1), new(-1, 1, 1),
        };
        int[][] faces = { new[] { 0, 1, 2, 3 }, new[] { 5, 4, 7, 6 }, new[] { 4, 0, 3, 7 }, new[] { 1, 5, 6, 2 }, new[] { 3, 2, 6, 7 }, new[] { 4, 5, 1, 0 } };
        var q = Rotation(euler);
        foreach (var f in faces)
        {
            var p = f.Select(i => centre + Vector3.Transform(c[i] * h, q)).ToArray();
            var outward = Vector3.Transform((c[f[0]] + c[f[1]] + c[f[2]] + c[f[3]]) / 4, q);
            _mesh.Quad(p[0], p[1], p[2], p[3], outward, color);
        }
        return this;
    }

    /// <summary>A latitude-longitude sphere of radius 0.5 scaled by <paramref name="scale"/>: faceted at low <paramref name="segments"/>.</summary>
    public MeshKit Sphere(Vector3 centre, Vector3 scale, string color, int segments = 8, Vector3 euler = default)
    {
        int around = Math.Max(3, segments), rings = Math.Max(2, around / 2);
        var q = Rotation(euler);
        Vector3 At(int i, int j)
        {
            double theta = Math.PI * i / rings, phi = 2 * Math.PI * j / around;
            var n = new Vector3((float)(Math.Sin(theta) * Math.Cos(phi)), (float)Math.Cos(theta), (float)(Math.Sin(theta) * Math.Sin(phi)));
            return n * 0.5f;
        }
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < around; j++)
            {
                Vector3 a = At(i, j), b = At(i + 1, j), c = At(i + 1, j + 1), d = At(i, j + 1);
                var outward = Vector3.Transform((a + b + c + d) / 4 / scale, q);
                _mesh.Quad(Place(a), Place(b), Place(c), Place(d), outward, color);
            }
        return this;

        Vector3 Place(Vector3 local) => centre + Vector3.Transform(local * scale, q);
    }

    /// <summary>A capped cylinder along y, radius 0.5 and height 2 before <paramref name="scale"/>.</summary>
    public MeshKit Cylinder(Vector3 centre, Vector3 scale, string color, int segments = 8, Vector3 euler = default, string? capColor = null)
    {
        var q = Rotation(euler);
        Vector3 Ring(int j, float y)
        {
            double phi = 2 * Math.PI * j / segments;
            return new Vector3((float)(0.5 * Math.Cos(phi)), y, (float)(0.5 * Math.Sin(phi)));
        }
        Vector3 Place(Vector3 local) => centre + Vector3.Transform(local * scale, q);
        Vector3 Out(Vector3 local) => Vector3.Transform(local / scale, q);
        var top = new Vector3(0, 1, 0);
        var bottom = new Vector3(0, -1, 0);
        for (int j = 0; j < segments; j++)
        {
            Vector3 b0 = Ring(j, -1), b1 = Ring(j + 1, -1), t0 = Ring(j, 1), t1 = Ring(j + 1, 1);
            _mesh.Quad(Place(b0), Place(b1), Place(t1), Place(t0), Out(((b0 + b1) / 2) with { Y = 0 }), color);
            _mesh.Triangle(Place(top), Place(t0), Place(t1), Out(top), capColor ?? color);
            _mesh.Triangle(Place(bottom), Place(b1), Place(b0), Out(bottom), capColor ?? color);
        }
        return this;
    }

    /// <summary>Adds a raw triangle (the hull's own faces).</summary>
    public MeshKit Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, string color)
    {
        _mesh.Triangle(a, b, c, outward, color);
        return this;
    }

    public MeshKit Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, string color)
    {
        _mesh.Quad(a, b, c, d, outward, color);
        return this;
    }

    public JsonObject ToJson(string name) => _mesh.ToJson(name);

    /// <summary>Keel's Euler order: z, then x, then y.</summary>
    public static Quaternion Rotation(Vector3 euler)
    {
        const float k = MathF.PI / 180;
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, euler.X * k);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, euler.Y * k);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, euler.Z * k);
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Vector3 V(double x, double y, double z) => new((float)x, (float)y, (float)z);
}
