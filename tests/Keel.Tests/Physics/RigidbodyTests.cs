/*
 * Checks how rigid bodies move, collide, sleep and own colliders by running them in a real physics
 * world. A test calls PhysicsScene.Create() for a fresh scene, builds objects through its helpers,
 * advances time with RunSteps and then reads transforms, bodies, rays or logged events. Nothing is
 * simulated between RunSteps calls, so a check made without one in between tests an immediate
 * effect. The expected numbers rest on a 0.02 s step, so 50 steps make one second. VelocityDriver
 * stands for a motor that keeps pushing a body whatever the contacts do to it.
 */
using System.Numerics;
using Keel.Mathematics;
using Keel.Physics;
using Keel.Scenes;

namespace Keel.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// Rewrites the velocity on each physics step, so the speed a contact takes away is put back
    /// and the body stays pressed against the obstacle. It needs a Rigidbody on the same object,
    /// otherwise the step fails on null.
    /// </summary>
    private sealed class VelocityDriver : Component
    {
        public Vector3 Velocity;
        protected internal override void OnPhysicsStep() => GetComponent<Rigidbody>()!.Velocity = Velocity;
    }

    /// <summary>
    /// A sleeping kinematic body must still act as an obstacle, and either a velocity or a
    /// transform write must wake it.
    /// </summary>
    [Fact]
    public void AKinematicBodyAtRestSleepsStillStopsABoatAndWakesWhenMoved()
    {
        PhysicsScene.Create();
        var buoy = PhysicsScene.Box("buoy", new Vector3(0, 0, 5), Vector3.One, dynamic: true);
        var buoyBody = buoy.GetComponent<Rigidbody>()!;
        buoyBody.IsKinematic = true;
        var boat = PhysicsScene.Box("boat", Vector3.Zero, Vector3.One, dynamic: true);
        var boatBody = boat.GetComponent<Rigidbody>()!;
        boatBody.UseGravity = false;

        PhysicsScene.RunSteps(25); // half a second at rest
        Assert.True(buoyBody.IsSleeping);
        Assert.False(boatBody.IsSleeping); // simulated bodies never sleep, even at rest

        boat.AddComponent<VelocityDriver>().Velocity = new Vector3(0, 0, 4);
        PhysicsScene.RunSteps(60);
        // Unhindered, 4 m/s for 1.2 s would carry the boat to z = 4.8. The buoy's near face is at
        // 4.5 and the boat's half length is 0.5, so contact comes at z = 4, and 0.1 is left for
        // penetration.
        Assert.True(boat.Transform.Position.Z < 4.1f, $"the sleeping buoy stops the boat, z = {boat.Transform.Position.Z}");
        Assert.Equal(new Vector3(0, 0, 5), buoy.Transform.Position);

        // A kinematic body is carried by its own velocity: 2 m/s for one second gives x = 2.
        buoyBody.Velocity = new Vector3(2, 0, 0);
        PhysicsScene.RunSteps(50);
        Assert.False(buoyBody.IsSleeping);
        Assert.InRange(buoy.Transform.Position.X, 1.9f, 2.1f);

        // With the velocity cleared the buoy stays exactly where the teleport puts it, so the
        // overlap query below can look at that spot.
        buoyBody.Velocity = Vector3.Zero;
        buoy.Transform.Position = new Vector3(-3, 0, 5); // a teleport of a resting body wakes it too
        PhysicsScene.RunSteps(1);
        Assert.False(buoyBody.IsSleeping);
        // The mask ~0 takes in all layers. The boat is about 3 m away in x, so the single hit can
        // only be the buoy at its new place.
        Assert.Equal(1, PhysicsScene.World.OverlapSphere(new Vector3(-3, 0, 5), 0.2f, ~0, new List<Collider>()));
    }

    [Fact]
    public void FrozenBodyDrivenIntoAWallKeepsItsRotation()
    {
        PhysicsScene.Create();
        PhysicsScene.Box("wall", new Vector3(0, 0, 5), new Vector3(10, 4, 1));
        // The turned boat meets the wall with a corner, which would spin a body whose rotation was
        // not frozen.
        var start = EulerAngles.ToQuaternion(new Vector3(0, 20, 0));
        var boat = PhysicsScene.Box("boat", new Vector3(0.4f, 0, 0), new Vector3(1, 0.5f, 2), dynamic: true);
        boat.Transform.Rotation = start;
        var body = boat.GetComponent<Rigidbody>()!;
        body.UseGravity = false;
        body.FreezeRotation = true;
        boat.AddComponent<VelocityDriver>().Velocity = new Vector3(0, 0, 6);
        var log = boat.AddComponent<EventLog>();

        PhysicsScene.RunSteps(60);

        // One begin in 60 steps means that the driven boat stays in contact and does not bounce
        // off and hit again.
        Assert.Equal(1, log.Count("CollisionBegin"));
        // The wall's face is at 4.5. Turned by 20 degrees, the boat reaches cos 20° + 0.5 sin 20°
        // ≈ 1.11 ahead of its centre, so it should stop near z = 3.39, while free travel would end
        // at 7.2.
        Assert.True(boat.Transform.Position.Z < 4.5f - 0.8f, $"the wall stops the boat, z = {boat.Transform.Position.Z}");
        // The absolute value is needed because q and −q are the same rotation. A dot product of
        // 0.99999 allows a turn of about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(start, boat.Transform.Rotation)) > 0.99999f);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
    }

    [Fact]
    public void AFrictionlessBodyDrivenAlongAWallSlidesWhereAFrictionalOneSticks()
    {
        // Runs the same push in a new scene and returns how far the boat got along the wall. Null
        // leaves both bodies at their default friction.
        float Slide(float? friction)
        {
            PhysicsScene.Create();
            // Friction is set on the Rigidbody, so the wall gets a kinematic one to carry the
            // value without being pushed away.
            var wall = PhysicsScene.Box("wall", new Vector3(0, 0, 5), new Vector3(40, 4, 1)).AddComponent<Rigidbody>();
            wall.IsKinematic = true;
            var boat = PhysicsScene.Box("boat", new Vector3(0, 0, 2f), new Vector3(1, 0.5f, 2), dynamic: true);
            var body = boat.GetComponent<Rigidbody>()!;
            body.UseGravity = false;
            body.FreezeRotation = true;
            // Both sides get the same value, so the result does not hang on how the two frictions
            // are combined.
            if (friction is { } f) body.Friction = wall.Friction = f;
            // The 30 m/s presses into the wall and the 2 m/s runs along it. Without friction 1.2 s
            // gives about 2.4 m, against the 2 m asked for below.
            boat.AddComponent<VelocityDriver>().Velocity = new Vector3(2, 0, 30);
            PhysicsScene.RunSteps(60);
            return boat.Transform.Position.X;
        }

        float frictionless = Slide(0f);
        float frictional = Slide(null);

        Assert.True(frictionless > 2f, $"pressed into the wall it still slides along it: x = {frictionless}");
        Assert.True(frictional < frictionless - 0.5f, $"with friction the press holds it back: x = {frictional} against {frictionless}");
        // Ties the null run to a known value: a newly added body starts with DefaultFriction.
        Assert.Equal(Rigidbody.DefaultFriction, new GameObject("b").AddComponent<Rigidbody>().Friction);
    }

    [Fact]
    public void HeldBodyFallsOnceGravityIsSwitchedOn()
    {
        PhysicsScene.Create();
        var prop = PhysicsScene.Box("prop", new Vector3(0, 10, 0), Vector3.One, dynamic: true);
        var body = prop.GetComponent<Rigidbody>()!;
        body.UseGravity = false;
        PhysicsScene.RunSteps(25);
        // Exact equality is intended: without gravity the body must not drift at all.
        Assert.Equal(10f, prop.Transform.Position.Y);

        body.UseGravity = true;
        PhysicsScene.RunSteps(50); // one second: ½ g t² ≈ 4.9 m

        // The ranges are wide enough for the difference between stepwise integration and the exact
        // formula, which gives y ≈ 5.1 and a speed of 9.81 m/s.
        Assert.InRange(prop.Transform.Position.Y, 10f - 5.2f, 10f - 4.6f);
        Assert.InRange(body.Velocity.Y, -10.2f, -9.4f);
    }

    [Fact]
    public void ExplosionPushesNearBodiesAwayWithFalloffAndLeavesFarOnesAlone()
    {
        PhysicsScene.Create();
        var centre = new Vector3(0, 0, 0);
        // Gravity is off so that the velocities read at the end come from the explosion alone.
        Rigidbody Floating(string name, Vector3 at)
        {
            var rb = PhysicsScene.Sphere(name, at, 0.2f).GetComponent<Rigidbody>()!;
            rb.UseGravity = false;
            rb.AngularDrag = 0f;
            return rb;
        }
        var near = Floating("near", new Vector3(0.5f, 0, 0));
        var middle = Floating("middle", new Vector3(0, 0, -1.5f));
        var far = Floating("far", new Vector3(0, 0, 2.5f));
        PhysicsScene.RunSteps(1);

        // With radius 2 the distances 0.5, 1.5 and 2.5 give factors of 0.75, 0.25 and none. The
        // upwards modifier may tilt the push but not weaken it: measured from a centre lowered by
        // 1, the near body would be 1.12 away and get about 8.8 m/s, not 15.
        foreach (var rb in new[] { near, middle, far }) rb.AddExplosionForce(1000f, centre, 2f, upwardsModifier: 1f);
        PhysicsScene.RunSteps(1);

        // Force mode over one 0.02 s step: Δv = F (1 − d / r) dt / m.
        Assert.InRange(near.Velocity.Length(), 0.75f * 20f - 0.5f, 0.75f * 20f + 0.5f);
        Assert.InRange(middle.Velocity.Length(), 0.25f * 20f - 0.5f, 0.25f * 20f + 0.5f);
        Assert.True(near.Velocity.X > 0f && middle.Velocity.Z < 0f, "pushed away from the centre");
        Assert.True(near.Velocity.Y > 0f && middle.Velocity.Y > 0f, "the upwards modifier lifts them");
        Assert.Equal(Vector3.Zero, far.Velocity);
    }

    /// <summary>
    /// A mass of 2 tells the modes apart: Force and Impulse are divided by it, Acceleration and
    /// VelocityChange are not. Force and Acceleration are also scaled by the step time, the other
    /// two act in full at once.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 1f)]          // 100 N × 0.02 s / 2 kg
    [InlineData(ForceMode.Acceleration, 4f)]   // 200 m/s² × 0.02 s
    [InlineData(ForceMode.Impulse, 50f)]       // 100 N·s / 2 kg
    [InlineData(ForceMode.VelocityChange, 100f)]
    public void ForceModesChangeVelocityByTheirRules(ForceMode mode, float expected)
    {
        PhysicsScene.Create();
        var body = PhysicsScene.Sphere("ball", Vector3.Zero, 0.5f).GetComponent<Rigidbody>()!;
        body.Mass = 2f;
        body.UseGravity = false;
        PhysicsScene.RunSteps(1);

        body.AddForce(new Vector3(mode == ForceMode.Acceleration ? 200f : 100f, 0, 0), mode);
        PhysicsScene.RunSteps(1);

        Assert.Equal(expected, body.Velocity.X, 3);
    }

    [Fact]
    public void KinematicMovePositionArrivesInOneStepAndPushesWhatIsInTheWay()
    {
        PhysicsScene.Create();
        PhysicsScene.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var crate = PhysicsScene.Box("crate", new Vector3(2, 0.5f, 0), Vector3.One, dynamic: true);
        var pusher = PhysicsScene.Box("pusher", new Vector3(0, 0.5f, 0), new Vector3(1, 1, 3), dynamic: true);
        var body = pusher.GetComponent<Rigidbody>()!;
        body.IsKinematic = true;
        PhysicsScene.RunSteps(5);

        for (int i = 1; i <= 50; i++)
        {
            // A target 0.1 m further on per step amounts to 5 m/s, and the body has to be there
            // after that very step, not lag behind.
            body.MovePosition(new Vector3(0.1f * i, 0.5f, 0));
            PhysicsScene.RunSteps(1);
            Assert.Equal(0.1f * i, pusher.Transform.Position.X, 3);
        }

        // The speed needed to reach the target must not remain on the body, or it would coast on
        // after the last move.
        Assert.Equal(Vector3.Zero, body.Velocity);
        // The pusher ends at x = 5 with its front face at 5.5, so a crate pushed cleanly has its
        // centre near 6. The limit leaves 0.6 for overlap.
        Assert.True(crate.Transform.Position.X > 5.4f, $"the crate is pushed ahead, x = {crate.Transform.Position.X}");
    }

    [Fact]
    public void KinematicMoveRotationTurnsToTheTarget()
    {
        PhysicsScene.Create();
        var door = PhysicsScene.Box("door", Vector3.Zero, new Vector3(2, 2, 0.2f), dynamic: true);
        var body = door.GetComponent<Rigidbody>()!;
        body.IsKinematic = true;
        var target = EulerAngles.ToQuaternion(new Vector3(0, 90, 0));

        // A quarter turn within a single step: the rotation must arrive whole, and no angular
        // velocity may be left over from it.
        body.MoveRotation(target);
        PhysicsScene.RunSteps(1);

        Assert.True(MathF.Abs(Quaternion.Dot(target, door.Transform.Rotation)) > 0.99999f);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
    }

    [Fact]
    public void PositionWritesTeleportAndTransformMovesReachTheBody()
    {
        PhysicsScene.Create();
        var obj = PhysicsScene.Box("box", Vector3.Zero, Vector3.One, dynamic: true);
        var body = obj.GetComponent<Rigidbody>()!;
        body.UseGravity = false;
        PhysicsScene.RunSteps(1);

        // The transform and the ray query must both see the new position at once, with no step run
        // in between.
        body.Position = new Vector3(5, 0, 0);
        Assert.Equal(new Vector3(5, 0, 0), obj.Transform.Position);
        Assert.True(PhysicsQuery.Raycast(new Vector3(5, 5, 0), -Vector3.UnitY, 10f, PhysicsQuery.AllLayers, out _));

        // The other direction: a transform write shows in the body at once, and the next step
        // starts from it, so 1 m/s adds 0.02 to −3.
        obj.Transform.Position = new Vector3(-3, 1, 0);
        Assert.Equal(new Vector3(-3, 1, 0), body.Position);
        body.Velocity = new Vector3(1, 0, 0);
        PhysicsScene.RunSteps(1);
        Assert.Equal(-3f + 0.02f, obj.Transform.Position.X, 4);
    }

    [Fact]
    public void DragSlowsABodyDown()
    {
        PhysicsScene.Create();
        var body = PhysicsScene.Sphere("ball", Vector3.Zero, 0.5f).GetComponent<Rigidbody>()!;
        body.UseGravity = false;
        body.Drag = 5f;
        body.Velocity = new Vector3(10, 0, 0);
        PhysicsScene.RunSteps(10);
        // Drag divides the velocity by 1 + 5 × 0.02 = 1.1 once per step, which leaves about 3.86
        // after ten steps. Multiplying by 0.9 would give 3.49, and dividing by 1.05 in two
        // substeps 3.77, so both would fail here.
        Assert.Equal(10f / MathF.Pow(1.1f, 10), body.Velocity.X, 2);
    }

    [Fact]
    public void AddingABodyTakesOverColliderThatWasStatic()
    {
        PhysicsScene.Create();
        var obj = PhysicsScene.Box("box", new Vector3(0, 5, 0), Vector3.One);
        obj.Transform.Rotation = EulerAngles.ToQuaternion(new Vector3(0, 90, 0));
        var child = new GameObject("child");
        child.Transform.SetParent(obj.Transform, false);
        child.Transform.LocalPosition = new Vector3(2, 0, 0);
        var childBox = child.AddComponent<SphereCollider>();
        PhysicsScene.RunSteps(1);
        // The box and the child's sphere count separately while no body owns them.
        Assert.Equal(2, PhysicsScene.World.StaticColliderCount);

        // The new body must take over the colliders of its children as well as its own, and the
        // static count must fall to zero, or a stale shape would stay behind in the world.
        var body = obj.AddComponent<Rigidbody>();
        PhysicsScene.RunSteps(25);

        Assert.Equal(0, PhysicsScene.World.StaticColliderCount);
        Assert.Same(body, childBox.AttachedRigidbody);
        // Half a second of falling is about 1.2 m, from 5 to roughly 3.8.
        Assert.True(obj.Transform.Position.Y < 4f);
        // The child sphere fell with its parent: a ray finds it at its new place.
        Assert.True(PhysicsQuery.Raycast(child.Transform.Position + Vector3.UnitY * 3, -Vector3.UnitY, 5f, PhysicsQuery.AllLayers, out var hit));
        Assert.Same(childBox, hit.Collider);

        // Moving the child inside the body moves its shape along.
        body.IsKinematic = true;
        // The body is kinematic by now, so only the child's local move changes where the sphere
        // is.
        child.Transform.LocalPosition = new Vector3(0, 0, 3);
        PhysicsScene.RunSteps(1);
        Assert.True(PhysicsQuery.Raycast(child.Transform.Position + Vector3.UnitY * 3, -Vector3.UnitY, 5f, PhysicsQuery.AllLayers, out hit));
        Assert.Same(childBox, hit.Collider);
        // The ray comes from above and meets the top of the sphere, one radius of 0.5 over its
        // centre.
        Assert.Equal(child.Transform.Position.Y + 0.5f, hit.Point.Y, 3);

        // Without the body both colliders have to return to the static set.
        GameObject.Destroy(body);
        PhysicsScene.RunSteps(2); // destruction happens at the end of the frame, after its steps
        Assert.Equal(2, PhysicsScene.World.StaticColliderCount);
    }

    [Fact]
    public void TemplateCopiesCarryTheirSettingsIntoTheWorld()
    {
        PhysicsScene.Create();
        var template = GameObject.CreateTemplate("crate");
        var templateBody = template.AddComponent<Rigidbody>();
        templateBody.Mass = 3f;
        templateBody.UseGravity = false;
        templateBody.FreezeRotation = true;
        var templateBox = template.AddComponent<BoxCollider>();
        templateBox.Size = new Vector3(2, 2, 2);
        templateBox.IsTrigger = true;

        var copy = GameObject.Instantiate(template, new Vector3(0, 4, 0), Quaternion.Identity);
        PhysicsScene.RunSteps(5);

        var body = copy.GetComponent<Rigidbody>()!;
        var box = copy.GetComponent<BoxCollider>()!;
        Assert.NotSame(templateBody, body);
        Assert.Equal((3f, false, true), (body.Mass, body.UseGravity, body.FreezeRotation));
        Assert.Equal(new Vector3(0, 4, 0), copy.Transform.Position);
        // The template must stay out of the simulation: its collider never enters the world, while
        // the copy's does.
        Assert.True(box.IsInWorld && box.IsTrigger && !templateBox.IsInWorld);
        // The copy's box is a trigger, so the ray must ask for triggers. x = 0.9 lies inside only
        // with the copied size of 2, whose top is at 4 + 1 = 5.
        Assert.True(PhysicsQuery.Raycast(new Vector3(0.9f, 10, 0), -Vector3.UnitY, 10f, PhysicsQuery.AllLayers, out var hit, hitTriggers: true));
        Assert.Equal(5f, hit.Point.Y, 3);
    }

    /// <summary>
    /// A mesh shape is accepted on a kinematic body only. The refusal is not final: switching the
    /// body to kinematic brings the collider into the world without another step.
    /// </summary>
    [Fact]
    public void MeshColliderOnASimulatedBodyIsRefusedWithAWarning()
    {
        PhysicsScene.Create();
        using var log = new LogCapture();
        var obj = new GameObject("raft");
        obj.AddComponent<Rigidbody>();
        obj.AddComponent<MeshCollider>().Mesh = PhysicsScene.FloorMesh(2, 2);
        PhysicsScene.RunSteps(1);

        Assert.Contains(log.Warnings, w => w.Contains("kinematic"));
        Assert.False(obj.GetComponent<MeshCollider>()!.IsInWorld);

        obj.GetComponent<Rigidbody>()!.IsKinematic = true;
        Assert.True(obj.GetComponent<MeshCollider>()!.IsInWorld);
    }
}
