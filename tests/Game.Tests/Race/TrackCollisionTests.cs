using System.Numerics;
using Game.Tests.UI;
using Keel.Physics;
using Keel.Scenes;

namespace Game.Tests.Race;

/// <summary>The joined track's ground, as the shipped level load leaves it for the race.</summary>
public class TrackCollisionTests
{
    [Fact]
    public void After_the_load_every_segment_has_its_ground_where_the_joined_track_put_it()
    {
        new ShippedRaceScene().Load(bots: false);
        var level = GameObject.Find<LevelManager>()!;
        Assert.NotEmpty(level.Segments);

        foreach (var ground in level.GetComponentsInChildren<MeshCollider>(includeInactive: true))
            Assert.True(ground.Enabled, $"the ground of '{ground.Name}' was left out of the physics");
        foreach (var segment in level.Segments)
        {
            // Straight down onto the middle of the segment's first spline, far from the origin where segments are made.
            var spline = segment.splines![0];
            var middle = spline.EvaluatePositionAtDistance(spline.Length / 2f);
            bool hit = PhysicsQuery.Raycast(middle + new Vector3(0f, 20f, 0f), -Vector3.UnitY, 40f, ~0, out var ground);
            Assert.True(hit, $"nothing under the middle of '{segment.Name}'");
            Assert.True(ground.Transform!.IsChildOf(segment.Transform), $"under the middle of '{segment.Name}' lies '{ground.GameObject!.Name}'");
        }
    }
}
