/*
 * Checks the geometry that Primitives generates: winding, normals, texture coordinates, indices
 * and sizes, and the objects CreateObject makes from it. Closed shapes are built by Make from a
 * name and tested triangle by triangle against their centre, flat ones against a fixed direction.
 * Facing is taken from the cross product of a triangle's edges in index order, so swapping two
 * indices of a triangle fails these tests.
 */
using System.Numerics;
using Keel.Rendering;
using Keel.Scenes;

namespace Keel.Tests.Rendering;

public class PrimitivesTests
{
    /// <summary>
    /// Each name must have an arm in Make, which throws for an unknown one; the name also labels
    /// the failure messages.
    /// </summary>
    public static TheoryData<string> ClosedShapes => new() { "box", "sphere", "sphere-coarse", "cylinder" };

    private static Mesh Make(string name) => name switch
    {
        "box" => Primitives.Box(new Vector3(2f, 1f, 3f)),
        "sphere" => Primitives.Sphere(1.5f, 24),
        "sphere-coarse" => Primitives.Sphere(1f, 3),
        "cylinder" => Primitives.Cylinder(0.5f, 2f, 12),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Every_front_face_of_a_closed_shape_points_away_from_its_centre(string shape)
    {
        var mesh = Make(shape);
        Assert.True(mesh.TriangleCount > 0);
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            var a = v[idx[i]];
            var b = v[idx[i + 1]];
            var c = v[idx[i + 2]];
            // The length of this vector is twice the triangle's area, so zero means that corners
            // coincide or lie on one line.
            var front = Vector3.Cross(b - a, c - a);
            var centroid = (a + b + c) / 3f;
            Assert.True(front.LengthSquared() > 0f, $"{shape}: degenerate triangle {i / 3}");
            // The shapes are centred on the origin, so the centroid itself is the direction
            // outwards from the centre.
            Assert.True(Vector3.Dot(front, centroid) > 0f, $"{shape}: triangle {i / 3} faces inwards");
            // Vertex normals need only lie on the same side as the face: on a rounded surface they
            // differ from the flat triangle's direction.
            foreach (int k in new[] { idx[i], idx[i + 1], idx[i + 2] })
                Assert.True(Vector3.Dot(mesh.Normals[k], front) > 0f, $"{shape}: vertex normal {k} disagrees with its face");
        }
    }

    [Theory]
    [InlineData(PrimitiveKind.Box)]
    [InlineData(PrimitiveKind.Sphere)]
    [InlineData(PrimitiveKind.Cylinder)]
    [InlineData(PrimitiveKind.Plane)]
    [InlineData(PrimitiveKind.Quad)]
    public void Meshes_carry_unit_normals_and_texture_coordinates_for_every_vertex(PrimitiveKind kind)
    {
        var mesh = Primitives.SharedMesh(kind);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.Uvs.Length);
        foreach (var n in mesh.Normals) Assert.Equal(1f, n.Length(), 4);
        foreach (var uv in mesh.Uvs) Assert.InRange(uv.X, 0f, 1f);
        // An index equal to VertexCount would already point past the last vertex.
        foreach (int i in mesh.Indices) Assert.InRange(i, 0, mesh.VertexCount - 1);
    }

    [Theory]
    [InlineData(PrimitiveKind.Plane, 0f, 1f, 0f)]
    [InlineData(PrimitiveKind.Quad, 0f, 0f, -1f)]
    public void Flat_shapes_face_their_documented_side(PrimitiveKind kind, float nx, float ny, float nz)
    {
        var mesh = Primitives.SharedMesh(kind);
        var expected = new Vector3(nx, ny, nz);
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            var front = Vector3.Normalize(Vector3.Cross(v[idx[i + 1]] - v[idx[i]], v[idx[i + 2]] - v[idx[i]]));
            // Checking each triangle, not just the first, catches a single one wound the other
            // way.
            Assert.True(Vector3.Distance(expected, front) < 1e-5f);
        }
    }

    [Fact]
    public void Sizes_match_the_arguments()
    {
        Assert.Equal(new Vector3(2f, 1f, 3f), Primitives.Box(new Vector3(2f, 1f, 3f)).Bounds.Size);
        // Radius 1.5 gives a diameter of 3; the round shapes get a tolerance because their points
        // are computed in floating point.
        Assert.True(Vector3.Distance(new Vector3(3f), Primitives.Sphere(1.5f, 32).Bounds.Size) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(1f, 2f, 1f), Primitives.Cylinder(0.5f, 2f, 16).Bounds.Size) < 1e-4f);
        var plane = Primitives.Plane(4f, 6f, 3);
        // Three divisions a side give 4 x 4 = 16 vertices and 3 x 3 x 2 = 18 triangles.
        Assert.Equal(16, plane.VertexCount);
        Assert.Equal(18, plane.TriangleCount);
        Assert.Equal(new Vector3(4f, 0f, 6f), plane.Bounds.Size);
    }

    [Fact]
    public void CreateObject_makes_an_object_with_a_renderer_in_the_active_scene()
    {
        var scene = TestScene.Start();
        var material = new Material(Color.Red);
        var obj = Primitives.CreateObject(PrimitiveKind.Sphere, "Ball", material);
        Assert.Equal("Ball", obj.Name);
        Assert.Same(scene, obj.Scene);
        var renderer = obj.GetComponent<MeshRenderer>()!;
        // The renderer must hold the shared mesh instance itself, not an equal one built for this
        // object.
        Assert.Same(Primitives.SharedMesh(PrimitiveKind.Sphere), renderer.Mesh);
        Assert.Same(material, renderer.SharedMaterial);
    }
}
