/*
 * Checks that a mesh generated along a spline reaches both the renderer and the collider, and does
 * so again after the spline is edited. A helper builds a course with a ribbon of water as its
 * child; engine frames then run, and downward raycasts probe the resulting surface.
 */
using System.Numerics;
using Keel.Physics;
using Keel.Rendering;
using Keel.Scenes;
using Keel.Splines;
using Keel.Tests.Physics;

namespace Keel.Tests.Splines;

public class SplineMeshBinderTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test gets its own fresh
    /// scene.
    /// </summary>
    public SplineMeshBinderTests()
    {
        TestScene.Start();
    }

    /// <summary>
    /// The generator sits on the child and is given no spline directly; the one on the parent has
    /// to be found. Width 8 puts the edges 4 either side of the centre line.
    /// </summary>
    private static (Spline spline, GameObject water) Ribbon()
    {
        var course = new GameObject("course");
        var spline = course.AddComponent<Spline>();
        spline.SetControlPoints(new[] { Vector3.Zero, new Vector3(0, 0, 50), new Vector3(10, 0, 100) });
        var water = new GameObject("water") { Layer = TestLayers.Water };
        water.Transform.SetParent(course.Transform, keepWorldPlacement: false);
        water.AddComponent<SplineMeshGenerator>().SetSection(SplineSections.FlatRibbon(8f));
        water.GetComponent<SplineMeshGenerator>()!.GenerateCollider = true;
        water.AddComponent<MeshRenderer>();
        water.AddComponent<MeshCollider>();
        water.AddComponent<SplineMeshBinder>();
        return (spline, water);
    }

    [Fact]
    public void The_generated_ribbon_is_drawn_and_hit_by_rays_from_above_only()
    {
        var (_, water) = Ribbon();
        Engine.RunFrames(2);
        Assert.True(water.GetComponent<MeshRenderer>()!.Mesh!.TriangleCount > 0);

        int mask = 1 << TestLayers.Water;
        Assert.True(PhysicsQuery.Raycast(new Vector3(0, 5, 20), -Vector3.UnitY, 20f, mask, out var hit));
        Assert.Equal(0f, hit.Point.Y, 3);
        Assert.Same(water, hit.GameObject);
        Assert.False(PhysicsQuery.Raycast(new Vector3(8, 5, 20), -Vector3.UnitY, 20f, mask, out _)); // beside the ribbon
        // The ray starts under the ribbon and passes through, as the collider is hit from its
        // upward-facing side only.
        Assert.False(PhysicsQuery.Raycast(new Vector3(0, -5, 20), Vector3.UnitY, 20f, mask, out _)); // from below
    }

    [Fact]
    public void Moving_a_control_point_rebuilds_the_drawn_mesh_and_the_collider()
    {
        var (spline, water) = Ribbon();
        // Builds and binds the flat mesh first, so that the later hit at height 2 proves a refresh
        // and not merely a first build.
        Engine.RunFrames(2);
        spline.SetControlPoint(1, new Vector3(0, 2, 50));
        Engine.RunFrames(2);
        Assert.True(PhysicsQuery.Raycast(new Vector3(0, 10, 50), -Vector3.UnitY, 20f, 1 << TestLayers.Water, out var hit));
        Assert.Equal(2f, hit.Point.Y, 1);
        Assert.Same(water.GetComponent<MeshRenderer>()!.Mesh, water.GetComponent<SplineMeshGenerator>()!.Mesh);
    }
}
