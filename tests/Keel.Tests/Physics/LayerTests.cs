/*
 * Checks that the layer matrix decides which pairs collide or trigger. The tests set a rule
 * through `PhysicsLayers`, place overlapping or falling boxes, run steps and look at positions and
 * the `EventLog`. The matrix is shared static state, so `PhysicsScene.Create` must run before a
 * rule is set, as it also clears earlier rules.
 */
using System.Numerics;
using Keel.Physics;

namespace Keel.Tests.Physics;

public class LayerTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CollisionMatrixDecidesWhetherBoxesRestOnEachOtherOrPassThrough(bool collide)
    {
        PhysicsScene.Create();
        PhysicsLayers.SetCollision(TestLayers.Hull, TestLayers.Ground, collide);
        PhysicsScene.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4), layer: TestLayers.Ground);
        var box = PhysicsScene.Box("hull", new Vector3(0, 1, 0), Vector3.One, layer: TestLayers.Hull, dynamic: true);
        var log = box.AddComponent<EventLog>();

        // In 50 steps, one second, a free fall covers about 4.9 m and takes the box from y = 1 to
        // about -3.9, well past the limit of -2.
        PhysicsScene.RunSteps(50);

        float y = box.Transform.Position.Y;
        if (collide)
        {
            Assert.InRange(y, 0.45f, 0.55f);
            Assert.Equal(1, log.Count("CollisionBegin"));
        }
        else
        {
            Assert.True(y < -2f, $"the box should have fallen through the ground, y = {y}");
            Assert.Empty(log.Entries);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARuleChangedWhileABodyRestsInTheGroundTakesEffectAtOnce(bool byLayer)
    {
        // A body at rest never leaves its broad-phase box, so the pair it was judged not to have must be judged again.
        PhysicsScene.Create();
        PhysicsLayers.SetCollision(TestLayers.Hull, TestLayers.Ground, false);
        PhysicsScene.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4), layer: TestLayers.Ground);
        // With its centre at 0.4 the box reaches 0.1 m into the ground. Gravity is turned off
        // below, so it stays there until the rule changes.
        var box = PhysicsScene.Box("hull", new Vector3(0, 0.4f, 0), Vector3.One, layer: TestLayers.Hull, dynamic: true);
        box.GetComponent<Rigidbody>()!.UseGravity = false;
        var log = box.AddComponent<EventLog>();
        PhysicsScene.RunSteps(5);
        Assert.Empty(log.Entries);

        // Both ways lead to an allowed pair: layer 0 has no rule against the ground, and the other
        // branch lifts the existing rule.
        if (byLayer) box.Layer = 0;
        else PhysicsLayers.SetCollision(TestLayers.Hull, TestLayers.Ground, true);
        PhysicsScene.RunSteps(25);

        Assert.Equal(1, log.Count("CollisionBegin"));
        Assert.True(box.Transform.Position.Y > 0.45f, $"the ground pushes the box out, y = {box.Transform.Position.Y}");
    }

    [Fact]
    public void MatrixIsSymmetricAndResetsWithTheEngine()
    {
        PhysicsScene.Create();
        PhysicsLayers.SetCollision(3, 17, false);
        Assert.False(PhysicsLayers.CanCollide(17, 3));
        Assert.False(PhysicsLayers.CanCollide(3, 17));
        // Forbidding layer 17 clears just that bit in the mask of layer 3, and the other 31 stay
        // set.
        Assert.Equal(~(1 << 17), PhysicsLayers.CollisionMaskOf(3));
        // A layer beyond 31 collides with nothing. A plain `1 << 40` would wrap to `1 << 8` in C#
        // and test the wrong layer.
        Assert.False(PhysicsLayers.CanCollide(3, 40));

        PhysicsScene.Create();
        Assert.True(PhysicsLayers.CanCollide(3, 17));
    }

    [Fact]
    public void TriggersRespectTheMatrix()
    {
        PhysicsScene.Create();
        PhysicsLayers.SetCollision(TestLayers.Hull, TestLayers.Finish, false);
        var finish = PhysicsScene.Box("finish", Vector3.Zero, new Vector3(4, 4, 4), layer: TestLayers.Finish);
        finish.GetComponent<BoxCollider>()!.IsTrigger = true;
        var log = finish.AddComponent<EventLog>();
        var boat = PhysicsScene.Box("boat", Vector3.Zero, Vector3.One, layer: TestLayers.Hull, dynamic: true);
        // Without gravity the boat stays inside the finish volume for the whole run, so an empty
        // log is due to the matrix and not to a missed overlap.
        boat.GetComponent<Rigidbody>()!.UseGravity = false;

        PhysicsScene.RunSteps(5);

        Assert.Empty(log.Entries);
    }
}
