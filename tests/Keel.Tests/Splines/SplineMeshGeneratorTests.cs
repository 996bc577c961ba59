/*
 * Checks the meshes a generator extrudes along a spline, and the modules that place or bend other
 * meshes on it. Most tests set up a flat ribbon, change a setting and read the mesh, which is
 * built on demand when something has changed. A plain ribbon has two vertices per ring and two
 * triangles between neighbouring rings, and most expected counts follow from that. Modules run as
 * part of a build, so tests call ForceRebuild after setting them up and then read their spots or
 * outputs.
 */
using System.Numerics;
using Keel.Rendering;
using Keel.Scenes;
using Keel.Splines;
using static Keel.Tests.Splines.SplineFixtures;
using static Keel.Testing.Approx;

namespace Keel.Tests.Splines;

public class SplineMeshGeneratorTests
{
    /// <summary>
    /// The generator shares the spline's object and finds it there. Nothing is built yet, so a test
    /// can still change settings before the first read of the mesh.
    /// </summary>
    private static SplineMeshGenerator Ribbon(float width, params Vector3[] points)
    {
        var spline = Make("track", points);
        var generator = spline.GameObject.AddComponent<SplineMeshGenerator>();
        generator.SetSection(SplineSections.FlatRibbon(width));
        return generator;
    }

    /// <summary>A box 1 wide, 1 high and 2 long (z from 0 to 2), with 8 corners.</summary>
    private static Mesh Box()
    {
        // The triangles cover the two end faces and the top only. Corners are shared between
        // faces, so each placed copy adds exactly 8 vertices.
        var mesh = new Mesh("box")
        {
            Vertices = new[]
            {
                new Vector3(-0.5f, 0, 0), new Vector3(0.5f, 0, 0), new Vector3(0.5f, 1, 0), new Vector3(-0.5f, 1, 0),
                new Vector3(-0.5f, 0, 2), new Vector3(0.5f, 0, 2), new Vector3(0.5f, 1, 2), new Vector3(-0.5f, 1, 2),
            },
            Indices = new[] { 0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7, 3, 7, 6, 3, 6, 2 },
        };
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>
    /// The number of spans is rounded up so the spacing is never exceeded: 10 / 3 gives 4 spans, so
    /// 5 rings that really stand 2.5 apart.
    /// </summary>
    [Theory]
    [InlineData(1f, 11)]
    [InlineData(2.5f, 5)]
    [InlineData(3f, 5)]
    public void Rings_are_at_most_the_spacing_apart(float spacing, int rings)
    {
        FreshScene();
        var generator = Ribbon(4f, Vector3.Zero, new Vector3(0, 0, 10));
        generator.RingSpacing = spacing;

        var mesh = generator.Mesh;

        Assert.Equal(2 * rings, mesh.VertexCount);
        Assert.Equal(2 * (rings - 1), mesh.TriangleCount);
    }

    [Fact]
    public void A_ring_tolerance_leaves_a_straight_its_end_rings_and_keeps_a_bend_within_the_tolerance()
    {
        FreshScene();
        const float tolerance = 0.02f;
        // A straight run into a bend: the straight collapses, the bend keeps rings where it curves.
        var generator = Ribbon(10f, Bend(Vector3.Zero).Prepend(new Vector3(0, 0, -60)).ToArray());
        generator.RingSpacing = 1f;
        var dense = generator.Mesh;
        // Copied out before the tolerance triggers another build, so the dense data survives even
        // if the mesh object is refilled.
        var denseVertices = dense.Vertices.ToArray();
        var denseUvs = dense.Uvs.ToArray();

        generator.RingTolerance = tolerance;
        var sparse = generator.Mesh;

        Assert.True(sparse.VertexCount < denseVertices.Length / 3, $"{sparse.VertexCount} of {denseVertices.Length} vertices kept");
        var keptV = new List<float>();
        // Both vertices of a ring carry the same V, the distance along the spline, so reading
        // every second vertex gives one value per ring.
        for (int k = 0; k < sparse.VertexCount; k += 2) keptV.Add(sparse.Uvs[k].Y);
        // The straight covers the first 60 m, so the second ring kept must not come before its
        // end.
        Assert.True(keptV[1] >= 59.9f, $"the straight kept a ring at {keptV[1]} m");
        Assert.Equal(denseUvs[^1].Y, keptV[^1], 4);
        // Every ring left out lies on the straight blend of the kept rings around it.
        for (int d = 0; d < denseVertices.Length; d++)
        {
            float v = denseUvs[d].Y;
            // Finds the first kept ring at or after this one, with a little slack for rounding. It
            // is at least 1 so that r - 1 exists for the very first ring. With rings kept at 0 and
            // 60, a dense ring at 15 gives r = 1 and t = 0.25.
            int r = Math.Max(1, keptV.FindIndex(x => x >= v - 1e-4f));
            float t = (v - keptV[r - 1]) / (keptV[r] - keptV[r - 1]);
            // The remainder d % 2 picks the same edge of the ribbon in both meshes, left for 0 and
            // right for 1.
            var expected = Vector3.Lerp(sparse.Vertices[2 * (r - 1) + d % 2], sparse.Vertices[2 * r + d % 2], t);
            Near(denseVertices[d], expected, tolerance + 1e-4f);
        }
    }

    [Fact]
    public void A_spacing_too_fine_for_the_spline_is_widened_to_the_vertex_budget()
    {
        FreshScene();
        using var logged = new LogCapture();
        // 1 km at the finest spacing would be 100,000 rings of 1,025 points: a hundred million vertices.
        var generator = Ribbon(6f, Vector3.Zero, new Vector3(0, 0, 1000));
        generator.SetSection(SplineSections.FlatRibbon(6f, subdivisions: 1024));
        generator.RingSpacing = 0f;
        // Rings at control points would be added to the evenly spaced ones, so they are turned off
        // to leave the budget alone in charge of the count.
        generator.RingsAtControlPoints = false;

        int vertices = 0;
        foreach (var mesh in generator.Meshes) vertices += mesh.VertexCount;

        // The budget counts rings; the meshes it is split into repeat the ring at each border.
        Assert.InRange(vertices, SplineMeshGenerator.MaxVertices * 0.9, SplineMeshGenerator.MaxVertices * 1.05);
        // The widening must be reported, and only once, although several meshes come out of the
        // build.
        Assert.Contains("rings are spaced", Assert.Single(logged.Warnings));
    }

    [Fact]
    public void Control_points_off_the_ring_grid_get_a_ring_of_their_own()
    {
        FreshScene();
        // The middle point at 4.5 falls between the rings at 4 and 5, so it adds a twelfth ring to
        // the regular eleven. Two subdivisions give three vertices per ring.
        var generator = Ribbon(4f, Vector3.Zero, new Vector3(0, 0, 4.5f), new Vector3(0, 0, 10));
        generator.SetSection(SplineSections.FlatRibbon(4f, subdivisions: 2));

        Assert.Equal(3 * 12, generator.Mesh.VertexCount);
        // Changing the flag is enough; the next read of the mesh rebuilds it without the extra
        // ring.
        generator.RingsAtControlPoints = false;
        Assert.Equal(3 * 11, generator.Mesh.VertexCount);
    }

    [Fact]
    public void A_flat_ribbon_spans_width_by_length_and_faces_up()
    {
        FreshScene();
        var generator = Ribbon(4f, Vector3.Zero, new Vector3(0, 0, 10));

        var mesh = generator.Mesh;

        Near(new Vector3(-2, 0, 0), mesh.Bounds.Min, 1e-4f);
        Near(new Vector3(2, 0, 10), mesh.Bounds.Max, 1e-4f);
        var v = mesh.Vertices;
        var i = mesh.Indices;
        // The winding of each triangle decides which side is the front, so it is tested through
        // the cross product, apart from the stored normals.
        for (int k = 0; k < i.Length; k += 3)
            Assert.True(Vector3.Cross(v[i[k + 1]] - v[i[k]], v[i[k + 2]] - v[i[k]]).Y > 0f, $"triangle {k / 3} faces down");
        foreach (var n in mesh.Normals) Near(Vector3.UnitY, n, 1e-5f);
        // The last vertex is the right edge of the last ring: U runs from 0 to 1 across the
        // ribbon, V counts length along it.
        Assert.Equal(10f, mesh.Uvs[^1].Y, 4);
        Assert.Equal(1f, mesh.Uvs[^1].X, 4);
    }

    [Fact]
    public void The_mesh_stays_in_local_space_and_moving_the_object_does_not_rebuild()
    {
        FreshScene();
        var generator = Ribbon(4f, Vector3.Zero, new Vector3(0, 0, 10));
        // This read forces the first build, so a later count of 1 means that the move caused none.
        _ = generator.Mesh;

        generator.Transform.Position = new Vector3(100, 0, 0);
        Engine.RunFrames(2);

        Assert.Equal(1, generator.BuildCount);
        Near(new Vector3(-2, 0, 0), generator.Mesh.Bounds.Min, 1e-4f);
    }

    [Fact]
    public void A_deformer_scale_widens_the_section_and_triggers_a_rebuild()
    {
        FreshScene();
        var generator = Ribbon(4f, Vector3.Zero, new Vector3(0, 0, 10));
        var deformer = generator.GameObject.AddComponent<MeshDeformer>();
        // Lets the first build happen before the count is taken, so the next one can be put down
        // to the deformer alone.
        Engine.RunFrames(1);
        int builds = generator.BuildCount;
        int meshVersion = generator.Mesh.Version;

        // 4 x 1.5 = 6, so the edges move from 2 to 3 either side of the centre.
        deformer.ScaleX = 1.5f;
        Engine.RunFrames(1);

        Assert.Equal(builds + 1, generator.BuildCount);
        Assert.NotEqual(meshVersion, generator.Mesh.Version);
        Near(new Vector3(-3, 0, 0), generator.Mesh.Bounds.Min, 1e-4f);
        Near(new Vector3(3, 0, 10), generator.Mesh.Bounds.Max, 1e-4f);
        deformer.OffsetX = 1f;
        // No frame runs after the offset is set, so the read itself must rebuild: -3 + 1 = -2.
        Near(new Vector3(-2, 0, 0), generator.Mesh.Bounds.Min, 1e-4f);
    }

    [Fact]
    public void It_rebuilds_only_when_something_changed()
    {
        FreshScene();
        var generator = Ribbon(4f, Vector3.Zero, new Vector3(0, 0, 10));
        int events = 0;
        generator.MeshRebuilt += _ => events++;

        // Three frames and two reads add up to a single build, as nothing changes in between.
        Engine.RunFrames(3);
        _ = generator.Mesh;
        _ = generator.Meshes;
        Assert.Equal(1, generator.BuildCount);

        generator.Spline!.SetControlPoint(1, new Vector3(0, 0, 20));
        Engine.RunFrames(2);
        Assert.Equal(2, generator.BuildCount);
        Near(new Vector3(2, 0, 20), generator.Mesh.Bounds.Max, 1e-3f);

        // A forced rebuild runs at once even though nothing changed, and it raises the event like
        // any other build.
        generator.ForceRebuild();
        Assert.Equal(3, generator.BuildCount);
        Assert.Equal(3, events);
    }

    [Fact]
    public void Long_output_is_split_into_meshes_that_share_their_boundary_rings()
    {
        FreshScene();
        var generator = Ribbon(4f, Vector3.Zero, new Vector3(0, 0, 10));
        // Ten vertices hold 5 rings, or 4 spans. The 10 spans are therefore split 4, 4 and 2, and
        // as each border ring is repeated the meshes have 5, 5 and 3 rings.
        generator.MaxVerticesPerMesh = 10;
        generator.GenerateCollider = true;

        var meshes = generator.Meshes;

        Assert.Equal(3, meshes.Count);
        Assert.Equal(new[] { 10, 10, 6 }, meshes.Select(m => m.VertexCount));
        // Index 1 is the right edge of the second mesh's first ring, which must match the right
        // edge that ends the first mesh, or a gap would open.
        Assert.Equal(meshes[0].Vertices[^1], meshes[1].Vertices[1]);
        Assert.Equal(20, meshes.Sum(m => m.TriangleCount));
        var collider = generator.ColliderMesh!;
        // The collider is one undivided mesh, so it has the plain 11 rings with no repeats.
        Assert.Equal(22, collider.VertexCount);
        Assert.Equal(20, collider.TriangleCount);

        generator.MaxVerticesPerMesh = 65535;
        Assert.Single(generator.Meshes);
        // Once all fits in one mesh, the collider reuses the drawn mesh instead of keeping a
        // second copy.
        Assert.Same(generator.Mesh, generator.ColliderMesh);
    }

    [Fact]
    public void Section_follows_bends_and_control_point_size()
    {
        FreshScene();
        var generator = Ribbon(4f, Circle(20f, 7, 90f, includeEnd: true));
        var spline = generator.Spline!;
        spline.GetControlPoint(6).Size = 2f;

        var mesh = generator.Mesh;
        var curve = spline.LocalCurve;
        for (int k = 0; k < mesh.VertexCount; k += 2)
        {
            var left = mesh.Vertices[k];
            var right = mesh.Vertices[k + 1];
            // Projecting the middle of the ring back onto the curve gives the size in force there,
            // so the width can be checked at each ring while the size changes along the way.
            curve.Project((left + right) * 0.5f, out var centre);
            float width = Vector3.Distance(left, right);
            Assert.InRange(width, 4f * centre.Size - 1e-3f, 4f * centre.Size + 1e-3f);
            Near(centre.Position, (left + right) * 0.5f, 1e-2f);
        }
        // The last control point has size 2, which doubles the width of 4 at the final ring.
        Assert.Equal(8f, Vector3.Distance(mesh.Vertices[^2], mesh.Vertices[^1]), 3);
    }

    [Fact]
    public void Modules_are_found_by_name_and_type()
    {
        FreshScene();
        var generator = Ribbon(4f, Vector3.Zero, new Vector3(0, 0, 10));
        var inputs = generator.AddModule(new InputMeshesModule());
        var spots = generator.AddModule(new VolumeSpotsModule());
        var deform = generator.AddModule(new DeformMeshModule());

        // The modules were given no names, so these lookups rely on their default ones.
        Assert.Same(inputs, generator.GetModule("Input Meshes"));
        Assert.Same(spots, generator.GetModule("Volume Spots"));
        Assert.Same(deform, generator.GetModule<DeformMeshModule>("Deform Mesh"));
        Assert.Null(generator.GetModule("Nothing"));
    }

    [Fact]
    public void Volume_spots_are_spaced_along_the_range_and_deterministic_for_a_seed()
    {
        FreshScene();
        var generator = Ribbon(4f, Vector3.Zero, new Vector3(0, 0, 100));
        var spots = generator.AddModule(new VolumeSpotsModule { Seed = 7 });
        var group = spots.AddGroup("Group");
        // The first argument is the weight and the second the item index reported by a spot. Item
        // 11 should take 3 of every 4 picks, about 38 of 51, and the weight of 0 rules out item 12
        // although it lies in the range.
        group.AddItem(1f, 10);
        group.AddItem(3f, 11);
        group.AddItem(0f, 12);
        group.Pick = VolumeSpotPick.Random;
        group.SetRepeatingRange(0, 2);
        // 100 / 2 gives 50 gaps, so 51 spots with one at each end.
        group.Spacing = 2f;
        group.Offset = new Vector2(1.5f, 0f);
        generator.ForceRebuild();

        var first = spots.Spots.ToArray();
        Assert.Equal(51, first.Length);
        Assert.All(first, s => Assert.NotEqual(12, s.ItemIndex));
        Assert.InRange(first.Count(s => s.ItemIndex == 11), 30, 48);
        Assert.All(first, s => Assert.Equal(1.5f, s.Position.X, 4));
        Assert.Equal(100f, first[^1].Distance, 3);

        generator.ForceRebuild();
        // Each build must start the random sequence again from the seed; carrying it on would give
        // other items for the same settings.
        Assert.Equal(first, spots.Spots.ToArray());
        Assert.Equal(new[] { 11, 11, 11, 11, 10, 11, 10, 11, 11, 11 }, first.Take(10).Select(s => s.ItemIndex)); // seeded xoshiro128**: the same on every runtime
        spots.Seed = 8;
        generator.ForceRebuild();
        Assert.NotEqual(first.Select(s => s.ItemIndex), spots.Spots.Select(s => s.ItemIndex));
    }

    [Fact]
    public void Sequential_spots_repeat_their_item_range()
    {
        FreshScene();
        var generator = Ribbon(4f, Vector3.Zero, new Vector3(0, 0, 50));
        var spots = generator.AddModule(new VolumeSpotsModule());
        var group = spots.AddGroup("Group");
        for (int k = 0; k < 4; k++) group.AddItem(0.5f, k);
        // The range counts positions within the group, here the second and third items, and starts
        // over after the last: 1, 2, 1, 2, 1.
        group.SetRepeatingRange(1, 2);
        group.StartDistance = 5f;
        group.EndDistance = 45f;
        generator.ForceRebuild();

        Assert.Equal(new[] { 1, 2, 1, 2, 1 }, spots.Spots.Select(s => s.ItemIndex));
        Assert.Equal(new[] { 5f, 15f, 25f, 35f, 45f }, spots.Spots.Select(s => s.Distance));
    }

    [Fact]
    public void Input_meshes_are_placed_at_the_volume_spots_with_their_scale_and_translation()
    {
        FreshScene();
        var generator = Ribbon(4f, Vector3.Zero, new Vector3(0, 0, 30));
        var inputs = generator.AddModule(new InputMeshesModule());
        var material = new object();
        // The scale widens the box to 1 either side, and the translation pulls it back by 1.5, so
        // a box covers -1.5 to 0.5 around its spot.
        inputs.AddMesh(Box(), material, new Vector3(2f, 1f, 1f), new Vector3(0f, 0f, -1.5f) * new Vector3(2f, 1f, 1f));
        var spots = generator.AddModule(new VolumeSpotsModule());
        var group = spots.AddGroup("Group");
        group.AddItem(0.5f, 0);
        // Spots fall at 0, 10, 20 and 30, which makes four copies of the box.
        group.Spacing = 10f;
        generator.ForceRebuild();

        var output = Assert.Single(generator.ModuleOutputs);
        Assert.Same(material, Assert.Single(output.Materials));
        Assert.Equal(4 * 8, output.Mesh.VertexCount);
        Near(new Vector3(-1f, 0f, -1.5f), output.Mesh.Vertices[0], 1e-4f);
        // The last box reaches 30 + 0.5, beyond the end of the spline: a placed mesh is not cut
        // off there.
        Near(new Vector3(1f, 1f, 30.5f), output.Mesh.Bounds.Max, 1e-3f);
    }

    [Fact]
    public void Input_meshes_without_spots_are_tiled_along_the_whole_spline()
    {
        FreshScene();
        var generator = Ribbon(4f, Vector3.Zero, new Vector3(0, 0, 9));
        var inputs = generator.AddModule(new InputMeshesModule());
        inputs.AddMesh(Box(), null, Vector3.One, Vector3.Zero);
        generator.ForceRebuild();

        var mesh = Assert.Single(generator.ModuleOutputs).Mesh;
        // Boxes 2 long on a length of 9 need 4.5 copies, rounded up to 5. They keep their size, so
        // the last one ends at 10, past the spline.
        Assert.Equal(5 * 8, mesh.VertexCount);
        Assert.Equal(0f, mesh.Bounds.Min.Z, 4);
        Assert.Equal(10f, mesh.Bounds.Max.Z, 3);
    }

    [Fact]
    public void Deform_mesh_bends_a_mesh_along_a_curve_keeping_its_cross_section()
    {
        FreshScene();
        var generator = Ribbon(4f, Circle(20f, 7, 90f, includeEnd: true));
        var deform = generator.AddModule(new DeformMeshModule { Source = Box(), ScaleX = 3f });
        generator.ForceRebuild();

        var curve = generator.Spline!.LocalCurve;
        // The arc is about 31.4 long, or 15.7 boxes, which rounds to 16 copies.
        int copies = (int)MathF.Round(curve.Length / 2f);
        var mesh = Assert.Single(deform.Outputs).Mesh;
        Assert.Equal(copies * 8, mesh.VertexCount);
        foreach (var v in mesh.Vertices)
        {
            curve.Project(v, out var foot);
            // Seen from its nearest point on the curve, each vertex must keep its place in the
            // box's cross-section: 1.5 to the side, half of the width 1 scaled by 3, and between 0
            // and 1 up.
            var offset = v - foot.Position;
            Assert.Equal(1.5f, MathF.Abs(Vector3.Dot(offset, foot.Right)), 2);
            Assert.InRange(Vector3.Dot(offset, foot.Up), -1e-3f, 1.001f);
        }
    }

    [Fact]
    public void A_broken_module_is_logged_and_the_rest_still_builds()
    {
        FreshScene();
        var generator = Ribbon(4f, Vector3.Zero, new Vector3(0, 0, 10));
        var inputs = generator.AddModule(new InputMeshesModule());
        // A null list makes the module throw during the build, which stands for any module that
        // fails.
        inputs.Meshes = null!;
        int errors = Keel.Platform.Log.ErrorCount;
        // The error is announced before the rebuild, by the text the log entry is expected to
        // hold: module type, name and exception.
        LoggedErrors.Expect("module InputMeshesModule 'Input Meshes': System.NullReferenceException");

        generator.ForceRebuild();

        Assert.Equal(errors + 1, Keel.Platform.Log.ErrorCount);
        Assert.Empty(inputs.Outputs);
        // The ribbon still has its 11 rings of two vertices, so the failure stayed within the
        // module.
        Assert.Equal(22, generator.Mesh.VertexCount);
    }

    [Fact]
    public void A_generator_copied_from_a_template_builds_its_own_meshes()
    {
        FreshScene();
        var template = GameObject.CreateTemplate("segment");
        template.AddComponent<Spline>().SetControlPoints(new[] { Vector3.Zero, new Vector3(0, 0, 10) });
        var original = template.AddComponent<SplineMeshGenerator>();
        original.SetSection(SplineSections.FlatRibbon(4f));
        original.AddModule(new VolumeSpotsModule()).AddGroup("Group").AddItem(1f, 0);
        template.AddComponent<MeshDeformer>().ScaleX = 2f;

        var copy = GameObject.Instantiate(template).GetComponent<SplineMeshGenerator>()!;

        // Reading both meshes also builds the template's own, which must not be shared with the
        // copy.
        Assert.NotSame(original.Mesh, copy.Mesh);
        // The deformer is copied as well: half of 4 doubled by its scale puts the edge at 4.
        Near(new Vector3(4, 0, 10), copy.Mesh.Bounds.Max, 1e-4f);
        var spots = copy.GetModule<VolumeSpotsModule>("Volume Spots")!;
        Assert.NotSame(original.GetModule("Volume Spots"), spots);
        // The copied module must refer to the copied generator, or it would place its spots along
        // the template's spline.
        Assert.Same(copy, spots.Generator);
        Assert.Equal(2, spots.Spots.Count);
    }
}
