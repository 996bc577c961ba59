/*
 * Checks the ray and overlap queries of `PhysicsQuery` against boxes and mesh floors whose hit
 * points can be worked out by hand. Tests build a scene and query it directly. Where a transform
 * or mesh changes after the collider was added, they run a step before querying again. Distances
 * are measured from the ray's start to the surface, so a unit box at the origin is hit 4.5 m below
 * a start at y = 5.
 */
using System.Numerics;
using Keel.Mathematics;
using Keel.Physics;
using Keel.Scenes;

namespace Keel.Tests.Physics;

public class RaycastTests
{
    private static readonly Vector3 Down = -Vector3.UnitY;

    [Theory]
    [InlineData(1 << TestLayers.Water, "water", 4.5f)]
    [InlineData(1 << TestLayers.Ground, "ground", 7.5f)]
    [InlineData((1 << TestLayers.Water) | (1 << TestLayers.Ground), "water", 4.5f)]
    [InlineData(1 << TestLayers.Deadly, null, 0f)]
    public void LayerMaskChoosesWhichBoxesARayCanHit(int mask, string? expected, float distance)
    {
        PhysicsScene.Create();
        PhysicsScene.Box("water", new Vector3(0, 0, 0), Vector3.One, layer: TestLayers.Water);
        PhysicsScene.Box("ground", new Vector3(0, -3, 0), Vector3.One, layer: TestLayers.Ground);

        // The box tops lie at 0.5 and -2.5, giving 4.5 and 7.5 from y = 5. With both layers in the
        // mask the nearer box wins.
        bool found = PhysicsQuery.Raycast(new Vector3(0.2f, 5, 0.1f), Down, 100f, mask, out var hit);

        Assert.Equal(expected != null, found);
        if (expected == null) return;
        Assert.Equal(expected, hit.GameObject!.Name);
        Assert.Equal(distance, hit.Distance, 4);
        Assert.Equal(new Vector3(0.2f, 5 - distance, 0.1f), hit.Point);
        Assert.Equal(Vector3.UnitY, hit.Normal);
    }

    [Theory]
    [InlineData(2.3f, 3.7f)] // inside a triangle
    [InlineData(2f, 3f)]     // on a shared vertex
    [InlineData(2.5f, 3f)]   // on a shared edge along x
    [InlineData(2.5f, 3.5f)] // on a quad's diagonal
    public void RayFromAboveHitsTheMeshFloorAnywhere(float x, float z)
    {
        PhysicsScene.Create();
        PhysicsScene.Floor(PhysicsScene.FloorMesh(6, 6), layer: TestLayers.Water);

        // The ray is just 0.5 m longer than the drop, so precision over a long distance is tested
        // too. The diagonal of the quad used runs from (3, 3) to (2, 4), which puts (2.5, 3.5)
        // exactly on it. A ray along such a seam must not slip between the triangles.
        Assert.True(PhysicsQuery.Raycast(new Vector3(x, 300, z), Down, 300.5f, 1 << TestLayers.Water, out var hit));

        Assert.Equal(300f, hit.Distance, 3);
        Assert.Equal(x, hit.Point.X, 4);
        Assert.Equal(0f, hit.Point.Y, 3);
        Assert.True(Vector3.Dot(hit.Normal, Vector3.UnitY) > 0.9999f);
        Assert.IsType<MeshCollider>(hit.Collider);
    }

    [Fact]
    public void MeshFloorMissesFromBelowBeyondItsEdgeAndBeyondTheDistance()
    {
        PhysicsScene.Create();
        PhysicsScene.Floor(PhysicsScene.FloorMesh(4, 4));

        // The floor is wound to face up, so a ray from below meets back faces and passes through.
        // A miss leaves the hit without a collider.
        Assert.False(PhysicsQuery.Raycast(new Vector3(1.5f, -2, 1.5f), Vector3.UnitY, 10f, PhysicsQuery.AllLayers, out var below));
        Assert.Null(below.Collider);
        Assert.False(PhysicsQuery.Raycast(new Vector3(6f, 2, 1.5f), Down, 10f, PhysicsQuery.AllLayers, out _));
        // The floor is 2 m away and the ray 1.9 m long, so the limit is respected even for a near
        // miss.
        Assert.False(PhysicsQuery.Raycast(new Vector3(1.5f, 2, 1.5f), Down, 1.9f, PhysicsQuery.AllLayers, out _));
    }

    [Fact]
    public void MeshColliderFollowsItsTransformsRotationScaleAndMoves()
    {
        PhysicsScene.Create();
        var floor = PhysicsScene.Floor(PhysicsScene.FloorMesh(2, 2));
        floor.Transform.LocalScale = new Vector3(3, 1, 3);
        floor.Transform.Rotation = EulerAngles.ToQuaternion(new Vector3(180, 0, 0)); // turned over: front faces down, z mirrored
        PhysicsScene.RunSteps(1);

        // Scaled by 3 and turned about X, the floor covers x from 0 to 6 and z from -6 to 0. The
        // point (5, -5) is hit only if both scale and rotation are applied. From above the ray now
        // meets the back faces.
        Assert.False(PhysicsQuery.Raycast(new Vector3(5, 4, -5), Down, 10f, PhysicsQuery.AllLayers, out _));
        Assert.True(PhysicsQuery.Raycast(new Vector3(5, -4, -5), Vector3.UnitY, 10f, PhysicsQuery.AllLayers, out var hit));
        Assert.Equal(4f, hit.Distance, 3);
        Assert.True(Vector3.Dot(hit.Normal, Down) > 0.9999f);

        floor.Transform.Position = new Vector3(0, 2, 0);
        PhysicsScene.RunSteps(1);
        Assert.True(PhysicsQuery.Raycast(new Vector3(5, -4, -5), Vector3.UnitY, 10f, PhysicsQuery.AllLayers, out hit));
        // The start stays at y = -4 while the floor moved up to y = 2, so the distance grows from
        // 4 to 6.
        Assert.Equal(6f, hit.Distance, 3);
    }

    [Fact]
    public void MeshFilledAfterItsColliderWasAddedBecomesSolid()
    {
        PhysicsScene.Create();
        var mesh = new Keel.Rendering.Mesh("late");
        PhysicsScene.Floor(mesh);
        // The collider first goes through steps with an empty mesh, which must neither fail nor
        // keep it empty for good.
        PhysicsScene.RunSteps(2);
        Assert.False(PhysicsQuery.Raycast(new Vector3(1.5f, 2, 1.5f), Down, 10f, PhysicsQuery.AllLayers, out _));

        var filled = PhysicsScene.FloorMesh(3, 3);
        mesh.Vertices = filled.Vertices;
        mesh.Indices = filled.Indices;
        // The collider is not told about the new arrays; a single step is enough for it to pick
        // them up.
        PhysicsScene.RunSteps(1);

        Assert.True(PhysicsQuery.Raycast(new Vector3(1.5f, 2, 1.5f), Down, 10f, PhysicsQuery.AllLayers, out var hit));
        Assert.Equal(2f, hit.Distance, 3);
    }

    [Fact]
    public void TriggersAreSkippedUnlessAskedForAndRaysStartingInsideIgnoreThatCollider()
    {
        PhysicsScene.Create();
        var volume = PhysicsScene.Box("volume", new Vector3(0, 0, 0), new Vector3(2, 2, 2));
        volume.GetComponent<BoxCollider>()!.IsTrigger = true;
        PhysicsScene.Box("floor", new Vector3(0, -3, 0), new Vector3(4, 1, 4));

        Assert.True(PhysicsQuery.Raycast(new Vector3(0, 5, 0), Down, 20f, PhysicsQuery.AllLayers, out var solid));
        Assert.Equal("floor", solid.GameObject!.Name);
        Assert.True(PhysicsQuery.Raycast(new Vector3(0, 5, 0), Down, 20f, PhysicsQuery.AllLayers, out var trigger, hitTriggers: true));
        Assert.Equal("volume", trigger.GameObject!.Name);
        // The ray starts at the centre of the volume, so even with triggers included that collider
        // is passed over and the floor below is reported.
        Assert.True(PhysicsQuery.Raycast(new Vector3(0, 0, 0), Down, 20f, PhysicsQuery.AllLayers, out var fromInside, hitTriggers: true));
        Assert.Equal("floor", fromInside.GameObject!.Name);
    }

    [Fact]
    public void RaycastAllListsEveryColliderOnceNearestFirst()
    {
        PhysicsScene.Create();
        PhysicsScene.Floor(PhysicsScene.FloorMesh(4, 4, y: 0f, origin: new Vector3(-2, 0, -2)));
        PhysicsScene.Box("low", new Vector3(0, 1, 0), Vector3.One);
        PhysicsScene.Box("high", new Vector3(0, 3, 0), Vector3.One);
        PhysicsScene.Box("aside", new Vector3(3, 3, 0), Vector3.One);
        // The list starts with a leftover entry to show that the query clears it rather than
        // appending.
        var hits = new List<RaycastHit> { default };

        int count = PhysicsQuery.RaycastAll(new Vector3(0, 10, 0), Down, 20f, PhysicsQuery.AllLayers, hits);

        Assert.Equal(3, count);
        // The ray meets the floor at (0, 0), a vertex shared by six triangles, yet the floor is
        // listed once. The box "aside" begins at x = 2.5 and is missed.
        Assert.Equal(new[] { "high", "low", "floor" }, hits.Select(h => h.GameObject!.Name));
        // The surfaces are at y = 3.5, 1.5 and 0, measured from a start at y = 10.
        Assert.Equal(new[] { 6.5f, 8.5f, 10f }, hits.Select(h => MathF.Round(h.Distance, 3)));
    }

    [Fact]
    public void OverlapSphereFindsTouchingCollidersByMask()
    {
        PhysicsScene.Create();
        PhysicsScene.Floor(PhysicsScene.FloorMesh(4, 4, origin: new Vector3(-2, 0, -2)), layer: TestLayers.Ground);
        PhysicsScene.Box("near", new Vector3(1.2f, 0.5f, 0), Vector3.One, layer: TestLayers.Deadly);
        PhysicsScene.Box("far", new Vector3(4, 0.5f, 0), Vector3.One, layer: TestLayers.Deadly);
        var trigger = PhysicsScene.Box("trigger", new Vector3(-1, 0.5f, 0), Vector3.One, layer: TestLayers.Deadly);
        trigger.GetComponent<BoxCollider>()!.IsTrigger = true;
        var found = new List<Collider>();

        // The near box begins at x = 0.7, inside the radius of 1, and the far one at 3.5. The
        // trigger overlaps as well but is left out by default.
        PhysicsQuery.OverlapSphere(new Vector3(0, 0.5f, 0), 1f, PhysicsQuery.AllLayers, found);
        // Names are sorted before comparing, so the test does not depend on the order in which the
        // query finds colliders.
        Assert.Equal(new[] { "floor", "near" }, found.Select(c => c.Name).OrderBy(n => n));

        // The same list is reused, and the floor found before is gone, so this query also replaces
        // the old content.
        PhysicsQuery.OverlapSphere(new Vector3(0, 0.5f, 0), 1f, 1 << TestLayers.Deadly, found, hitTriggers: true);
        Assert.Equal(new[] { "near", "trigger" }, found.Select(c => c.Name).OrderBy(n => n));
    }

    [Fact]
    public void QueriesWithoutAWorldOrWithBadInputFindNothing()
    {
        PhysicsScene.Create();
        // The scene holds no collider yet, and the query must answer false instead of throwing.
        Assert.False(PhysicsQuery.Raycast(Vector3.Zero, Down, 10f, PhysicsQuery.AllLayers, out _));
        PhysicsScene.Box("box", Vector3.Zero, Vector3.One);
        Assert.False(PhysicsQuery.Raycast(new Vector3(0, 5, 0), Vector3.Zero, 10f, PhysicsQuery.AllLayers, out _));
        Assert.False(PhysicsQuery.Raycast(new Vector3(0, 5, 0), Down, float.NaN, PhysicsQuery.AllLayers, out _));
        // The direction is seven units long, but the distance is still 4.5 and not 4.5 / 7 ≈ 0.64,
        // so it counts in world units. An infinite reach is valid, unlike NaN.
        Assert.True(PhysicsQuery.Raycast(new Vector3(0, 5, 0), Down * 7f, float.PositiveInfinity, PhysicsQuery.AllLayers, out var hit));
        Assert.Equal(4.5f, hit.Distance, 4);
    }
}
