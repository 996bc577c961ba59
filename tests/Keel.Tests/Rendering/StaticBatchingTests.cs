/*
 * Exercises static batching: StaticBatching.Combine bakes the renderers below a root into fewer
 * batches, grouped by material, and CanMerge decides which renderers may take part. Piece builds a
 * renderer under a parent, and WorldTriangles turns renderers into world-space triangles, so
 * geometry can be compared before and after a merge without regard to how it is stored. The other
 * tests cover culling of a finished batch, splitting at the vertex limit and the table of
 * situations that allow or forbid merging. Each test calls TestScene.Start before it creates any
 * object.
 */
using System.Numerics;
using Keel.Physics;
using Keel.Rendering;
using Keel.Scenes;
using static Keel.Testing.Approx;

namespace Keel.Tests.Rendering;

public class StaticBatchingTests
{
    /// <summary>
    /// An empty component whose mere presence matters: it plays a behaviour that might move its
    /// object, so CanMerge has to refuse the meshes below it unless the caller's predicate vouches
    /// for it.
    /// </summary>
    private sealed class Spinner : Component;

    /// <summary>
    /// Shared by all tests in the class, and merging groups by material, so a test must not change
    /// these two in place.
    /// </summary>
    private static readonly Material Stone = new("stone");
    private static readonly Material Wood = new("wood");

    /// <summary>
    /// The parent is set first and without keeping world placement, so position, rotation and scale
    /// are all local to that parent. Without a mesh the piece gets the shared box.
    /// </summary>
    private static MeshRenderer Piece(string name, Transform parent, Vector3 position, Quaternion rotation, Vector3 scale, Material material, Mesh? mesh = null)
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(parent, keepWorldPlacement: false);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalRotation = rotation;
        obj.Transform.LocalScale = scale;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh ?? Primitives.SharedMesh(PrimitiveKind.Box);
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>
    /// The root is moved and turned on purpose: with a root at the origin, local and world space
    /// would coincide, and a merge that mixed them up would still pass.
    /// </summary>
    private static Transform PlacedRoot()
    {
        var root = new GameObject("segment").Transform;
        root.Position = new Vector3(40, 2, -15);
        root.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        return root;
    }

    /// <summary>Every drawn triangle in world space with its world normals, in draw order.</summary>
    private static List<(Vector3 A, Vector3 B, Vector3 C, Vector3 Normal)> WorldTriangles(IEnumerable<MeshRenderer> renderers)
    {
        var triangles = new List<(Vector3, Vector3, Vector3, Vector3)>();
        foreach (var r in renderers)
        {
            var m = r.Transform.LocalToWorld;
            // Normals need the inverse transpose of the object's matrix. The success flag is
            // dropped, so the renderers passed in must have no zero scale, which would leave the
            // matrix without an inverse.
            Matrix4x4.Invert(m, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            var mesh = r.Mesh!;
            for (int i = 0; i < mesh.Indices.Length; i += 3)
            {
                int a = mesh.Indices[i];
                // A triangle is represented by its three corners and the normal of its first
                // corner only. That is enough for comparison as long as the corner order is kept.
                triangles.Add((Vector3.Transform(mesh.Vertices[a], m), Vector3.Transform(mesh.Vertices[mesh.Indices[i + 1]], m),
                    Vector3.Transform(mesh.Vertices[mesh.Indices[i + 2]], m), Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[a], normalMatrix))));
            }
        }
        return triangles;
    }

    [Fact]
    public void Merging_keeps_every_triangle_in_its_world_place_per_material_and_disables_only_the_sources_renderers()
    {
        TestScene.Start();
        var root = PlacedRoot();
        var squashed = Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, -0.2f);
        var stoneA = Piece("stone a", root, new Vector3(1, 0, 3), squashed, new Vector3(3, 0.5f, 1), Stone, Primitives.SharedMesh(PrimitiveKind.Sphere));
        var wood = Piece("wood", root, new Vector3(-2, 1, 0), Quaternion.Identity, Vector3.One, Wood);
        // The holder has a collider but no renderer, and it puts stone b one level deeper than
        // stone a. The merge must therefore follow the whole chain of transforms up to the root,
        // and must leave the collider working.
        var holder = new GameObject("holder");
        holder.Transform.SetParent(root, keepWorldPlacement: false);
        holder.Transform.LocalPosition = new Vector3(0, 0, 8);
        holder.AddComponent<BoxCollider>();
        var stoneB = Piece("stone b", holder.Transform, new Vector3(0, 2, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f), new Vector3(1, 2, 1), Stone);
        // The expected triangles are listed in the order in which Combine receives the pieces of
        // each material, because the loop below compares them index by index.
        var expectedStone = WorldTriangles([stoneA, stoneB]);
        var expectedWood = WorldTriangles([wood]);

        var batches = StaticBatching.Combine([stoneA, wood, stoneB], root, "batch");

        // Batches come in the order in which their materials first appear in the input: stone a,
        // wood, stone b gives stone, then wood. The name is the given prefix followed by the
        // material's name in brackets.
        Assert.Equal(["batch (stone)", "batch (wood)"], batches.Select(b => b.Name));
        Assert.All(batches, b => Assert.Same(root, b.Transform.Parent));
        Assert.Same(Stone, batches[0].SharedMaterial);
        Assert.Same(Wood, batches[1].SharedMaterial);
        foreach (var (expected, batch) in new[] { (expectedStone, batches[0]), (expectedWood, batches[1]) })
        {
            var actual = WorldTriangles([batch]);
            Assert.Equal(expected.Count, actual.Count);
            for (int i = 0; i < expected.Count; i++)
            {
                Near(expected[i].A, actual[i].A);
                Near(expected[i].B, actual[i].B);
                Near(expected[i].C, actual[i].C);
                // Normals go through the inverse transpose: a squashed ball keeps them square to its surface.
                Near(expected[i].Normal, actual[i].Normal);
            }
        }
        Assert.All([stoneA, wood, stoneB], r => Assert.False(r.Enabled));
        // Only the renderers are switched off. The source objects stay active and alive, so
        // whatever else sits on them, such as the holder's collider, goes on working.
        Assert.All([stoneA, wood, stoneB], r => Assert.True(r.GameObject.ActiveInHierarchy && !r.IsDestroyed));
        Assert.True(holder.GetComponent<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void A_merged_batch_is_culled_as_a_whole()
    {
        TestScene.Start();
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(30, 0, 0);
        // A yaw of -90 degrees turns forward from +z to -x, so the camera at x = 30 looks at the
        // origin. The pieces lie at z = 20 and z = -20, one to each side of its line of sight.
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);
        var root = new GameObject("segment").Transform;
        var ahead = Piece("ahead", root, new Vector3(0, 0, 20), Quaternion.Identity, Vector3.One, Stone);
        var behind = Piece("behind", root, new Vector3(0, 0, -20), Quaternion.Identity, Vector3.One, Stone);
        var batch = Assert.Single(StaticBatching.Combine([ahead, behind], root));
        Engine.RunFrame();
        var queue = new RenderQueueBuilder();

        queue.Build(camera);
        Assert.Same(batch, Assert.Single(queue.Opaque.ToArray()).Renderer);

        // With the yaw at +90 degrees the camera looks along +x, away from both pieces. The count
        // of one shows that the batch is dropped as a single item and not once per source.
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        queue.Build(camera);
        Assert.Empty(queue.Opaque.ToArray());
        Assert.Equal(1, queue.CulledCount);
    }

    [Fact]
    public void A_group_past_the_vertex_limit_goes_into_several_batches_that_each_draw_in_one_call()
    {
        TestScene.Start();
        var root = new GameObject("segment").Transform;
        // Two of these meshes together would hold 80,000 vertices, too many for one batch, while a
        // single one fits; hence three batches from three pieces. Each has one triangle, so a
        // total of three proves that none was lost. Its vertices count in full although the
        // triangle uses only the first three.
        var big = new Mesh("big") { Vertices = new Vector3[40_000], Indices = [0, 1, 2] };
        var pieces = Enumerable.Range(0, 3).Select(i => Piece($"piece {i}", root, new Vector3(i, 0, 0), Quaternion.Identity, Vector3.One, Stone, big)).ToList();

        var batches = StaticBatching.Combine(pieces, root);

        Assert.Equal(3, batches.Count);
        Assert.All(batches, b => Assert.True(b.Mesh!.VertexCount <= StaticBatching.MaxVerticesPerBatch));
        Assert.Equal(3, batches.Sum(b => b.Mesh!.TriangleCount));
    }

    [Theory]
    [InlineData("static", true)]
    [InlineData("under a static collider", true)]
    [InlineData("under a body", false)]
    [InlineData("under a behaviour", false)]
    [InlineData("under a behaviour the caller calls static", true)]
    [InlineData("own material", false)]
    [InlineData("transparent", false)]
    [InlineData("disabled", false)]
    [InlineData("hidden", false)]
    [InlineData("no triangles", false)]
    [InlineData("a bad index", false)]
    [InlineData("the root itself", false)]
    [InlineData("outside the root", false)]
    public void Only_renderers_that_nothing_moves_hides_or_recolours_can_merge(string situation, bool mergeable)
    {
        TestScene.Start();
        var root = new GameObject("segment").Transform;
        var prop = new GameObject("prop");
        prop.Transform.SetParent(root, keepWorldPlacement: false);
        // The mesh sits on a child of the prop, so components added to the prop are found only by
        // looking at the ancestors between the renderer and the root.
        var renderer = Piece("mesh", prop.Transform, Vector3.Zero, Quaternion.Identity, Vector3.One, Stone);
        Func<Component, bool>? alsoStatic = null;
        switch (situation)
        {
            case "under a static collider": prop.AddComponent<SphereCollider>(); break;
            // Even a kinematic body, which forces do not push, rules out merging, since code can
            // still move it.
            case "under a body": prop.AddComponent<Rigidbody>().IsKinematic = true; break;
            case "under a behaviour": prop.AddComponent<Spinner>(); break;
            case "under a behaviour the caller calls static":
                prop.AddComponent<Spinner>();
                // The predicate lets the caller declare a component harmless. The setup is
                // otherwise the same as in the case above, which is refused.
                alsoStatic = c => c is Spinner;
                break;
            case "own material": renderer.Material.Color = Color.Red; break;
            case "transparent": renderer.SharedMaterial = new Material("glass") { Transparent = true }; break;
            case "disabled": renderer.Enabled = false; break;
            case "hidden": renderer.Visible = false; break;
            case "no triangles": renderer.Mesh = new Mesh("empty"); break;
            // With three vertices the valid indices are 0 to 2, so index 3 lies just past the end.
            case "a bad index": renderer.Mesh = new Mesh("bad") { Vertices = new Vector3[3], Indices = [0, 1, 3] }; break;
            // The renderer under test is replaced by one on the root. It gets a mesh so that a
            // lack of triangles cannot be what makes it fail.
            case "the root itself": renderer = root.GameObject.AddComponent<MeshRenderer>(); renderer.Mesh = Primitives.SharedMesh(PrimitiveKind.Box); break;
            // Only the mesh object is detached; the prop stays under the root.
            case "outside the root": renderer.Transform.SetParent(null); break;
        }

        Assert.Equal(mergeable, StaticBatching.CanMerge(renderer, root, alsoStatic));
    }
}
