/*
 * Checks collision notifications and body lifetime by running small scenes and reading what an
 * `EventLog` recorded. The usual path is to create the scene, place boxes, attach logs, run fixed
 * steps, then compare the kind, step, impulse and normal of the entries. `PhysicsScene.Create`
 * must come first because it replaces the scene that `PhysicsScene.World` looks up. Expected
 * impulses follow from a 1 kg box and 50 Hz steps: about 4.4 on landing from 1 m and about 0.2 per
 * step at rest.
 */
using System.Numerics;
using Keel.Physics;
using Keel.Scenes;

namespace Keel.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void DroppedBoxBeginsOncePersistsEveryStepAndReportsItsImpactImpulse()
    {
        PhysicsScene.Create();
        var floor = PhysicsScene.Floor(PhysicsScene.FloorMesh(6, 6, origin: new Vector3(-3, 0, -3)));
        var floorLog = floor.AddComponent<EventLog>();
        // Bottom face 1 m above the floor: v = sqrt(2 g h) ≈ 4.43 m/s at impact.
        var box = PhysicsScene.Box("box", new Vector3(0.3f, 1.5f, 0.2f), Vector3.One, dynamic: true, mass: 1f);
        var boxLog = box.AddComponent<EventLog>();

        // The 1 m fall takes about 0.45 s, or 23 steps at 50 Hz, so most of the 60 steps are left
        // for stay notifications.
        PhysicsScene.RunSteps(60);

        var begins = boxLog.Of("CollisionBegin").ToList();
        Assert.Single(begins);
        var begin = begins[0];
        Assert.Same(floor.GetComponent<MeshCollider>(), begin.Other);
        // The floor has a collider but no `Rigidbody`, so the box sees no other body.
        Assert.Null(begin.OtherBody);
        // The box spans x from -0.2 to 0.8 and z from -0.3 to 0.7, which reaches into four floor
        // quads. That is eight triangles, and at four contacts per triangle gives the limit of 32.
        Assert.InRange(begin.Contacts, 1, 32); // up to four per floor triangle under the box
        Assert.InRange(begin.Impulse.Y, 3.5f, 6f);
        Assert.True(MathF.Abs(begin.Impulse.X) < 0.5f && MathF.Abs(begin.Impulse.Z) < 0.5f);
        Assert.True(Vector3.Dot(begin.FirstNormal, Vector3.UnitY) > 0.99f, $"normal {begin.FirstNormal} should point from the floor to the box");
        Assert.InRange(begin.FirstPoint.Y, -0.1f, 0.1f);

        // Every step after the first contact is a stay, and a resting box carries its weight: m g dt.
        var stays = boxLog.Of("CollisionStay").ToList();
        Assert.Equal(PhysicsScene.World.StepCount - begin.Step, stays.Count);
        // Comparing the step numbers as well as the count catches a skipped step that a duplicate
        // would otherwise hide.
        Assert.Equal(Enumerable.Range(1, stays.Count).Select(i => begin.Step + i), stays.Select(s => s.Step));
        // For 1 kg, m g dt = 9.81 * 0.02 ≈ 0.196, the middle of this range.
        Assert.InRange(stays[^1].Impulse.Y, 0.15f, 0.25f);
        Assert.Equal(0, boxLog.Count("CollisionEnd"));

        // The floor hears the same pair from its side: normal towards the floor, impulse downwards.
        var floorBegin = Assert.Single(floorLog.Of("CollisionBegin"));
        Assert.Same(box.GetComponent<BoxCollider>(), floorBegin.Other);
        Assert.Same(box.GetComponent<Rigidbody>(), floorBegin.OtherBody);
        Assert.Equal(-begin.Impulse, floorBegin.Impulse);
        Assert.True(floorBegin.FirstNormal.Y < -0.99f);
    }

    [Fact]
    public void A_crowd_larger_than_the_first_buffers_gets_one_begin_and_a_stay_every_step_for_each_pair()
    {
        // 100 resting boxes: more pairs, and more contact slots over two substeps, than the tracker starts with.
        const int side = 10;
        PhysicsScene.Create();
        var ground = PhysicsScene.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var groundLog = ground.AddComponent<EventLog>();
        var logs = new List<EventLog>();
        for (int i = 0; i < side * side; i++)
        {
            // The centres are 1.5 m apart and the boxes 1 m wide, leaving gaps of 0.5 m, so a box
            // touches the ground and no neighbour. The grid runs from -7.5 to 6 on both axes, well
            // inside the 40 m ground.
            var position = new Vector3((i % side - side / 2) * 1.5f, 0.5f, (i / side - side / 2) * 1.5f);
            logs.Add(PhysicsScene.Box($"box{i}", position, Vector3.One, dynamic: true).AddComponent<EventLog>());
        }

        PhysicsScene.RunSteps(20);

        long last = PhysicsScene.World.StepCount;
        foreach (var log in logs)
        {
            var begin = Assert.Single(log.Of("CollisionBegin"));
            Assert.Equal(last - begin.Step, log.Count("CollisionStay"));
            var stay = log.Of("CollisionStay").Last();
            Assert.Equal(last, stay.Step);
            Assert.InRange(stay.Contacts, 1, 4);
            Assert.InRange(stay.Impulse.Y, 0.15f, 0.25f); // m g dt: each pair sums its own contacts only
        }
        // Counting distinct colliders proves that the ground heard from 100 different boxes, not
        // from some of them repeatedly.
        Assert.Equal(side * side, groundLog.Of("CollisionBegin").Select(e => e.Other).Distinct().Count());

        // Lifting every second box ends 50 pairs while the other 50 stay in contact. This shows
        // that removing pairs does not disturb the ones kept. Two steps are far too few for a box
        // to fall back 5 m.
        for (int i = 0; i < logs.Count; i += 2) logs[i].GameObject.Transform.Position += new Vector3(0, 5, 0);
        PhysicsScene.RunSteps(2);

        for (int i = 0; i < logs.Count; i++) Assert.Equal(i % 2 == 0 ? 1 : 0, logs[i].Count("CollisionEnd"));
        Assert.Equal(side * side / 2, groundLog.Count("CollisionEnd"));
    }

    [Fact]
    public void FrictionImpulseOpposesSliding()
    {
        PhysicsScene.Create();
        PhysicsScene.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var box = PhysicsScene.Box("box", new Vector3(0, 0.5f, 0), Vector3.One, dynamic: true);
        var log = box.AddComponent<EventLog>();
        // The box settles first, so the later stay entries describe sliding on an existing contact
        // and not a landing.
        PhysicsScene.RunSteps(10);

        box.GetComponent<Rigidbody>()!.Velocity = new Vector3(4, 0, 0);
        PhysicsScene.RunSteps(3);

        var sliding = log.Of("CollisionStay").Last();
        // The box slides towards +X, so the impulse it receives must have a negative X part, while
        // Y still carries its weight.
        Assert.True(sliding.Impulse.X < -0.01f, $"friction should push back, impulse {sliding.Impulse}");
        Assert.True(sliding.Impulse.Y > 0.1f);
    }

    [Fact]
    public void LiftedBoxEndsTheContactOnce()
    {
        PhysicsScene.Create();
        PhysicsScene.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var box = PhysicsScene.Box("box", new Vector3(0, 0.5f, 0), Vector3.One, dynamic: true);
        var log = box.AddComponent<EventLog>();
        PhysicsScene.RunSteps(20);
        Assert.Equal(1, log.Count("CollisionBegin"));

        box.GetComponent<Rigidbody>()!.Position = new Vector3(0, 5, 0);
        PhysicsScene.RunSteps(3);

        var end = Assert.Single(log.Of("CollisionEnd"));
        // An end notification has no contact points left, so its count and total impulse are zero.
        Assert.Equal(0, end.Contacts);
        Assert.Equal(Vector3.Zero, end.Impulse);
        // Once ended, the pair must stay silent: neither a late stay nor a second begin may
        // follow.
        Assert.DoesNotContain(log.Entries, e => e.Step > end.Step && e.Kind.StartsWith("Collision"));
    }

    [Fact]
    public void DisabledColliderStopsHoldingTheBoxUntilEnabledAgain()
    {
        PhysicsScene.Create();
        var ground = PhysicsScene.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10)).GetComponent<BoxCollider>()!;
        var shelf = PhysicsScene.Box("shelf", new Vector3(0, -3.5f, 0), new Vector3(10, 1, 10));
        var box = PhysicsScene.Box("box", new Vector3(0, 0.5f, 0), Vector3.One, dynamic: true);
        PhysicsScene.RunSteps(10);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);

        ground.Enabled = false;
        // The top of the shelf is at -3, so the box comes to rest with its centre at -2.5. The 3 m
        // fall takes about 0.78 s, or 39 of these 60 steps.
        PhysicsScene.RunSteps(60);
        Assert.InRange(box.Transform.Position.Y, -2.55f, -2.45f);

        ground.Enabled = true;
        // The ray is cast with no step after enabling, so the collider must be back for queries at
        // once. At x = z = 3 it misses the box, and its 10 m would reach the shelf if the ground
        // were still absent.
        Assert.True(PhysicsQuery.Raycast(new Vector3(3, 5, 3), -Vector3.UnitY, 10f, PhysicsQuery.AllLayers, out var hit));
        Assert.Same(ground, hit.Collider);
        Assert.NotSame(shelf, hit.GameObject);
    }

    [Fact]
    public void DestroyingAnObjectRemovesItsBodyAndEndsItsContacts()
    {
        PhysicsScene.Create();
        var ground = PhysicsScene.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var groundLog = ground.AddComponent<EventLog>();
        var box = PhysicsScene.Box("box", new Vector3(0, 0.5f, 0), Vector3.One, dynamic: true);
        PhysicsScene.RunSteps(10);
        // The ground has no `Rigidbody` and is not counted, so the single body is the box.
        Assert.Equal(1, PhysicsScene.World.BodyCount);

        GameObject.Destroy(box);
        PhysicsScene.RunSteps(5);

        Assert.Equal(0, PhysicsScene.World.BodyCount);
        // Destroying one side of a pair still tells the surviving side that the contact ended.
        Assert.Equal(1, groundLog.Count("CollisionEnd"));
        long endStep = groundLog.Of("CollisionEnd").Single().Step;
        Assert.DoesNotContain(groundLog.Entries, e => e.Step > endStep);
        // The ray stops at y = 0.1, above the ground. Only the destroyed box, whose top was at y =
        // 1, could have been hit.
        Assert.False(PhysicsQuery.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, 2.9f, PhysicsQuery.AllLayers, out _));
    }

    [Fact]
    public void ListenersOnTheBodyHearContactsOfItsChildColliders()
    {
        PhysicsScene.Create();
        PhysicsScene.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var boat = new GameObject("boat");
        boat.Transform.Position = new Vector3(0, 2, 0);
        boat.AddComponent<Rigidbody>();
        var boatLog = boat.AddComponent<EventLog>();
        var hull = new GameObject("hull");
        hull.Transform.SetParent(boat.Transform, false);
        hull.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        var hullBox = hull.AddComponent<BoxCollider>();
        hullBox.Size = new Vector3(1, 0.4f, 2);
        // Logs sit on both the body's object and the collider's object, since a contact of the
        // child must reach both.
        var hullLog = hull.AddComponent<EventLog>();

        PhysicsScene.RunSteps(60);

        Assert.Same(boat.GetComponent<Rigidbody>(), hullBox.AttachedRigidbody);
        var begin = Assert.Single(boatLog.Of("CollisionBegin"));
        // `Own` names the child collider that touched, which lets a listener on the body tell its
        // colliders apart.
        Assert.Same(hullBox, begin.Own);
        Assert.Equal(1, hullLog.Count("CollisionBegin"));
        // The hull box (0.2 m below the hull's centre) rests on the ground: the body sits 0.7 m up.
        Assert.InRange(boat.Transform.Position.Y, 0.6f, 0.75f);
    }
}
