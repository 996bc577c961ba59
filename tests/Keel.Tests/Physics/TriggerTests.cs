/*
 * Checks when trigger volumes report an overlap and to whom. EventLog components on the objects
 * record the events with their step and the other side, and the tests compare counts, steps and
 * partners after RunSteps. Covered are a falling body, a moving kinematic trigger, a trigger that
 * is switched off and one created while the scene runs. Begin and end must come once per overlap,
 * and a trigger must never push or hold a body.
 */
using System.Numerics;
using Keel.Physics;
using Keel.Scenes;

namespace Keel.Tests.Physics;

public class TriggerTests
{
    [Fact]
    public void FallingSphereEntersStaysAndLeavesAStaticTrigger()
    {
        PhysicsScene.Create();
        var volume = PhysicsScene.Box("water", new Vector3(0, 0, 0), new Vector3(4, 1, 4), layer: TestLayers.Water);
        var trigger = volume.GetComponent<BoxCollider>()!;
        trigger.IsTrigger = true;
        var volumeLog = volume.AddComponent<EventLog>();
        var ball = PhysicsScene.Sphere("ball", new Vector3(0, 2, 0), 0.25f);
        var ballLog = ball.AddComponent<EventLog>();

        PhysicsScene.RunSteps(80);

        // In 1.6 s of free fall the ball drops more than 12 m, so ending above −3 would mean that
        // something held it.
        Assert.True(ball.Transform.Position.Y < -3f, "a trigger must not hold the ball up");
        foreach (var log in new[] { volumeLog, ballLog })
        {
            Assert.Equal(1, log.Count("TriggerBegin"));
            Assert.Equal(1, log.Count("TriggerEnd"));
            // In free fall the ball touches the volume after 1.25 m and clears it after 2.75 m, at
            // about 0.50 s and 0.75 s, so roughly 12 steps lie between the two events.
            long begin = log.Of("TriggerBegin").Single().Step;
            long end = log.Of("TriggerEnd").Single().Step;
            // The ball (0.5 m across) crosses the 1 m volume: about 1.5 m of overlap at 5–8 m/s.
            Assert.InRange(end - begin, 8, 20);
            // Stay is raised on the steps strictly between begin and end: a begin on step 25 and
            // an end on step 37 give 11.
            Assert.Equal(end - begin - 1, log.Count("TriggerStay"));
            Assert.Empty(log.Of("CollisionBegin"));
        }
        Assert.Same(ball.GetComponent<SphereCollider>(), volumeLog.Entries[0].Other);
        Assert.Same(ball.GetComponent<Rigidbody>(), volumeLog.Entries[0].OtherBody);
        Assert.Same(trigger, ballLog.Entries[0].Other);
        // The volume has no Rigidbody, so the ball is told of a collider but of no body.
        Assert.Null(ballLog.Entries[0].OtherBody);
    }

    /// <summary>
    /// The true case pairs two kinematic bodies, which must raise trigger events just as a
    /// kinematic and a simulated one do.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KinematicTriggerDetectsBodiesItSweepsOver(bool otherIsKinematic)
    {
        PhysicsScene.Create();
        var sweeper = PhysicsScene.Box("sweeper", new Vector3(-3, 0, 0), Vector3.One, dynamic: true);
        sweeper.GetComponent<BoxCollider>()!.IsTrigger = true;
        var sweeperBody = sweeper.GetComponent<Rigidbody>()!;
        sweeperBody.IsKinematic = true;
        // The two unit boxes overlap while the sweeper's x is between −1 and 1, so the run to x =
        // 3 holds one complete pass.
        sweeperBody.Velocity = new Vector3(5, 0, 0);
        var sweeperLog = sweeper.AddComponent<EventLog>();
        var target = PhysicsScene.Box("target", Vector3.Zero, Vector3.One, dynamic: true);
        var targetBody = target.GetComponent<Rigidbody>()!;
        targetBody.UseGravity = false;
        targetBody.IsKinematic = otherIsKinematic;
        var targetLog = target.AddComponent<EventLog>();

        PhysicsScene.RunSteps(60); // 6 m at 5 m/s: from x = −3 to x = 3

        Assert.Equal(1, sweeperLog.Count("TriggerBegin"));
        Assert.Equal(1, sweeperLog.Count("TriggerEnd"));
        Assert.Equal(1, targetLog.Count("TriggerBegin"));
        Assert.Equal(Vector3.Zero, target.Transform.Position); // triggers do not push
        Assert.InRange(sweeper.Transform.Position.X, 2.9f, 3.1f);
    }

    [Fact]
    public void DeactivatingTheTriggerEndsTheOverlapForTheOtherSide()
    {
        PhysicsScene.Create();
        var volume = PhysicsScene.Box("volume", Vector3.Zero, new Vector3(3, 3, 3));
        volume.GetComponent<BoxCollider>()!.IsTrigger = true;
        var boat = PhysicsScene.Box("boat", Vector3.Zero, Vector3.One, dynamic: true);
        boat.GetComponent<Rigidbody>()!.UseGravity = false;
        var boatLog = boat.AddComponent<EventLog>();
        PhysicsScene.RunSteps(3);
        Assert.Equal(1, boatLog.Count("TriggerBegin"));

        // Neither object moves, so the end event can come only from the deactivation. The other
        // side must hear it, or it would believe itself inside for ever.
        volume.SetActive(false);
        PhysicsScene.RunSteps(3);

        Assert.Equal(1, boatLog.Count("TriggerEnd"));
        Assert.Equal(1, boatLog.Count("TriggerBegin"));
    }

    [Fact]
    public void TriggerCreatedAtRunTimeOnAMovedObjectFires()
    {
        PhysicsScene.Create();
        var boat = PhysicsScene.Box("boat", new Vector3(10, 0, 5), Vector3.One, layer: TestLayers.Hull, dynamic: true);
        boat.GetComponent<Rigidbody>()!.UseGravity = false;
        var boatLog = boat.AddComponent<EventLog>();
        PhysicsScene.RunSteps(2);

        var worldTrigger = new GameObject("WorldTrigger");
        var sphere = worldTrigger.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = 2f;
        // The trigger is moved after its collider was added. At the origin it would be some 11 m
        // from the boat; here the distance is 1, within the radius of 2, so an event proves that
        // the new place is used.
        worldTrigger.Transform.Position = new Vector3(11, 0, 5);
        PhysicsScene.RunSteps(2);

        Assert.Equal(1, boatLog.Count("TriggerBegin"));
        Assert.Same(sphere, boatLog.Of("TriggerBegin").Single().Other);
    }
}
