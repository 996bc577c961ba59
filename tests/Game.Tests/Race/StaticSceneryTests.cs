/*
 * Loads the shipped first level without bots and checks that merging its scenery changes how it is
 * drawn but not what is seen. One test splits each segment's renderers into merged batches,
 * switched-off sources and those left alone, and compares the first two groups through the sums
 * that Drawn makes. The other follows the batches tied to the quality setting through
 * PerformanceManager, switching them off and on again.
 */
using System.Numerics;
using Game.Tests.UI;
using Keel.Physics;
using Keel.Rendering;
using Keel.Scenes;

namespace Game.Tests.Race;

/// <summary>The shipped first level as built for a race: its scenery merged per segment and material.</summary>
public class StaticSceneryTests
{
    /// <summary>
    /// Only the start of the name is compared, so a batch may carry further text after it.
    /// </summary>
    private static bool IsBatch(MeshRenderer r) => r.Name.StartsWith(LevelManager.StaticBatchName, StringComparison.Ordinal);

    private static bool HasBody(MeshRenderer r, Transform root)
    {
        // Climbs from the renderer towards the segment and stops before the root, so a body on the
        // root itself does not count. The renderer must lie under root, since the walk has no
        // other end.
        for (var t = r.Transform; t != root; t = t.Parent!)
            if (t.GameObject.GetComponent<Rigidbody>() != null) return true;
        return false;
    }

    /// <summary>Per material: triangles, their summed world area and the area-weighted sum of their centres.</summary>
    private static Dictionary<Material, (int Triangles, double Area, Vector3 Moment)> Drawn(IEnumerable<MeshRenderer> renderers)
    {
        var sums = new Dictionary<Material, (int, double, Vector3)>();
        foreach (var r in renderers)
        {
            // Everything is measured in world space, because a batch and its sources have
            // different transforms and their local vertices cannot be compared.
            var m = r.Transform.LocalToWorld;
            var mesh = r.Mesh!;
            // A material seen for the first time leaves sum at zeros, and later renderers add to
            // the same entry.
            sums.TryGetValue(r.EffectiveMaterial, out var sum);
            for (int i = 0; i + 2 < mesh.Indices.Length; i += 3)
            {
                var a = Vector3.Transform(mesh.Vertices[mesh.Indices[i]], m);
                var b = Vector3.Transform(mesh.Vertices[mesh.Indices[i + 1]], m);
                var c = Vector3.Transform(mesh.Vertices[mesh.Indices[i + 2]], m);
                // Half the length of the cross product is the triangle's area: right-angled sides
                // of 2 and 3 give 6 / 2 = 3.
                float area = Vector3.Cross(b - a, c - a).Length() / 2f;
                // Weighting each centre by its area makes the sum independent of triangle order,
                // yet a triangle drawn in the wrong place still shifts it.
                sum = (sum.Item1 + 1, sum.Item2 + area, sum.Item3 + (a + b + c) / 3f * area);
            }
            sums[r.EffectiveMaterial] = sum;
        }
        return sums;
    }

    [Fact]
    public void Each_segment_draws_the_same_triangles_from_a_few_batches_while_bodies_keep_their_own_renderers_and_colliders_stay()
    {
        new ShippedRaceScene().Load(bots: false);
        var segments = The.LevelManager!.Segments;
        Assert.NotEmpty(segments);
        int withBodies = 0;
        foreach (var segment in segments)
        {
            var renderers = segment.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
            var batches = renderers.Where(IsBatch).ToList();
            // Merging switches the source renderers off instead of removing them, so the disabled
            // ones are what the batches must reproduce.
            var sources = renderers.Where(r => !r.Enabled).ToList();
            Assert.NotEmpty(batches);
            Assert.True(batches.Count < sources.Count, $"'{segment.Name}': {batches.Count} batches for {sources.Count} renderers");

            var expected = Drawn(sources);
            var actual = Drawn(batches);
            // Sorted by id because the two dictionaries may list the same materials in different
            // orders.
            Assert.Equal(expected.Keys.OrderBy(k => k.Id), actual.Keys.OrderBy(k => k.Id));
            foreach (var (material, (triangles, area, moment)) in expected)
            {
                var got = actual[material];
                Assert.Equal(triangles, got.Triangles);
                // The tolerance is relative, since float error grows with size: an area of 2000
                // may differ by 0.2. The moment check below adds the area to its own bound, so it
                // does not shrink to nothing when the centres cancel out.
                Assert.Equal(area, got.Area, area * 1e-4);
                Assert.True(Vector3.Distance(moment, got.Moment) <= 1e-4f * (moment.Length() + (float)area), $"'{segment.Name}' {material}: {moment} drawn at {got.Moment}");
            }

            foreach (var r in renderers.Where(r => r.Enabled && !IsBatch(r)))
            {
                // What still draws by itself must have a body on it or above it, because a moving
                // object cannot be part of a fixed batch.
                Assert.True(HasBody(r, segment.Transform), $"'{r.Name}' in '{segment.Name}' could have been merged");
                withBodies++;
            }
            // Merging concerns drawing only, so the sources' colliders must remain enabled for the
            // boats to hit.
            foreach (var collider in segment.GetComponentsInChildren<Collider>(includeInactive: true))
                Assert.True(collider.Enabled && !collider.IsDestroyed, $"collider '{collider.Name}' was touched");
        }
        // Without this count the body check would also pass on a level where no renderer was left
        // unmerged.
        Assert.True(withBodies > 0, "the level has buoys or crates, and they keep their own renderers");
    }

    [Fact]
    public void The_quality_setting_switches_the_merged_bushes_and_boulders_with_the_originals()
    {
        new ShippedRaceScene().Load(bots: false);
        var performance = GameObject.Find<PerformanceManager>()!;
        var qualityBatches = new List<GameObject>();
        foreach (var segment in The.LevelManager!.Segments)
            foreach (var toggle in segment.GetComponentsInChildren<ToggleOnLowQuality>(includeInactive: true))
                if (toggle.Name == LevelManager.QualityBatchName) qualityBatches.Add(toggle.GameObject);
        // Assert.All passes on an empty list, so the checks below mean something only if batches
        // were found.
        Assert.NotEmpty(qualityBatches);
        // PerformanceManager switches the objects in its list, so a batch missing from it would
        // ignore the setting.
        Assert.All(qualityBatches, b => Assert.Contains(b, performance.ObjectsToToggle.Select(t => t.GameObject)));

        performance.ToggleObjects(highQuality: false);
        Assert.All(qualityBatches, b => Assert.False(b.ActiveInHierarchy));
        // High quality comes last because switching objects back on is the moment when the
        // originals could start drawing again beside the batch.
        performance.ToggleObjects(highQuality: true);
        Assert.All(qualityBatches, b => Assert.True(b.ActiveInHierarchy));
        // The bushes' and boulders' own renderers stay off whatever the quality: only the batch draws them.
        Assert.All(performance.ObjectsToToggle.Where(t => t.Name != LevelManager.QualityBatchName),
            t => Assert.All(t.GetComponentsInChildren<MeshRenderer>(includeInactive: true), r => Assert.False(r.Enabled)));
    }
}
