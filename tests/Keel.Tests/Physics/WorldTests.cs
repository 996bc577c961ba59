/*
 * Checks the physics world as a whole: repeatable runs, the fixed step and its substeps, gravity,
 * the life of a world across scene loads, and listeners that throw. Several tests change static
 * settings such as Time.FixedDeltaTime or PhysicsSettings.Gravity, and PhysicsScene.Create() gives
 * a test its new scene to start from. Simulate and the Bits helpers turn a whole run into text, so
 * that two runs can be compared exactly.
 */
using System.Numerics;
using Keel.Physics;
using Keel.Scenes;
using Keel.Timing;

namespace Keel.Tests.Physics;

public class WorldTests
{
    [Fact]
    public void SameSceneGivesTheSameRunBitForBit()
    {
        var first = Simulate();
        var second = Simulate();
        // The lists are compared item by item, so a different order of events fails as well as a
        // different value.
        Assert.Equal(first, second);
    }

    /// <summary>
    /// Runs a busy scene and returns the final pose of each box, its events and those of the water.
    /// The boxes start turned, at staggered heights and with different speeds, so that many
    /// contacts arise whose order could vary.
    /// </summary>
    private static List<string> Simulate()
    {
        PhysicsScene.Create();
        PhysicsScene.Floor(PhysicsScene.FloorMesh(8, 8, origin: new Vector3(-4, 0, -4)));
        var water = PhysicsScene.Box("water", new Vector3(0, 0.3f, 0), new Vector3(3, 0.6f, 3));
        water.GetComponent<BoxCollider>()!.IsTrigger = true;
        var waterLog = water.AddComponent<EventLog>();
        var boxes = new List<GameObject>();
        for (int i = 0; i < 5; i++)
        {
            var box = PhysicsScene.Box($"box{i}", new Vector3(-2 + i, 1 + 0.7f * i, 0.3f * i), new Vector3(0.8f, 0.8f, 0.8f), dynamic: true);
            box.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f * i, 0.2f, 0.1f * i);
            box.GetComponent<Rigidbody>()!.Velocity = new Vector3(1 - i * 0.5f, 0, 0.4f);
            box.AddComponent<EventLog>();
            boxes.Add(box);
        }
        PhysicsScene.RunSteps(150);

        var trace = new List<string>();
        foreach (var box in boxes)
        {
            var log = box.GetComponent<EventLog>()!;
            trace.Add($"{box.Name} {Bits(box.Transform.Position)} {Bits(box.Transform.Rotation)}");
            trace.AddRange(log.Entries.Select(e => $"{e.Kind} {e.Step} {e.Other.Name} {e.Contacts} {Bits(e.Impulse)} {Bits(e.FirstPoint)}"));
        }
        trace.AddRange(waterLog.Entries.Select(e => $"{e.Kind} {e.Step} {e.Other.Name}"));
        return trace;
    }

    /// <summary>
    /// Writes the raw bits in hexadecimal, 1 as 3f800000, so that a difference in the last bit
    /// shows, which rounded decimal text could hide.
    /// </summary>
    private static string Bits(Vector3 v) => $"{BitConverter.SingleToInt32Bits(v.X):x8}{BitConverter.SingleToInt32Bits(v.Y):x8}{BitConverter.SingleToInt32Bits(v.Z):x8}";

    private static string Bits(Quaternion q) => Bits(new Vector3(q.X, q.Y, q.Z)) + BitConverter.SingleToInt32Bits(q.W).ToString("x8");

    /// <summary>
    /// A longer step is split into more substeps, though not in proportion: 0.05 s in three gives
    /// about 0.017 s each, while 0.02 s in two gives 0.01 s.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 2)]
    [InlineData(0.01f, 1)]
    [InlineData(0.05f, 3)]
    public void ChangedFixedStepIsHonouredWithShortEnoughSubsteps(float fixedStep, int substeps)
    {
        PhysicsScene.Create();
        Time.FixedDeltaTime = fixedStep;
        var body = PhysicsScene.Sphere("ball", new Vector3(0, 100, 0), 0.5f).GetComponent<Rigidbody>()!;

        // Rounded before the cast, which only cuts off: a quotient just under 50 would otherwise
        // become 49.
        int steps = (int)MathF.Round(1f / fixedStep);
        PhysicsScene.RunSteps(steps);

        Assert.Equal(substeps, PhysicsScene.World.SubstepCount);
        // The engine turns gravity into velocity one step late, so a second of falling shows n − 1 steps of it.
        Assert.Equal(-9.81f * (steps - 1) * fixedStep, body.Velocity.Y, 2);
    }

    [Fact]
    public void GravityIsSettableForTheRunAndBackToDefaultAfterAReset()
    {
        PhysicsScene.Create();
        var body = PhysicsScene.Sphere("ball", Vector3.Zero, 0.5f).GetComponent<Rigidbody>()!;
        PhysicsSettings.Gravity = new Vector3(0, -20f, 0);
        // Gravity shows in the velocity one step late, so 51 steps give 50 × 0.02 s × −20 = −20
        // m/s. It is changed after the ball exists and must still apply to it.
        PhysicsScene.RunSteps(51);
        Assert.Equal(-20f, body.Velocity.Y, 2);

        // Gravity is static and would leak into later tests if creating a scene did not restore
        // it.
        PhysicsScene.Create();
        Assert.Equal(new Vector3(0, -9.81f, 0), PhysicsSettings.Gravity);
    }

    [Fact]
    public void UnloadingTheSceneDisposesItsWorldAndObjectsKeptAcrossScenesCarryOn()
    {
        PhysicsScene.Create();
        SceneSystem.Register("next", _ => { });
        var first = SceneSystem.ActiveScene!;
        PhysicsScene.Box("ground", Vector3.Zero, Vector3.One);
        var keeper = PhysicsScene.Sphere("keeper", new Vector3(10, 50, 0), 0.5f);
        var keeperLog = keeper.AddComponent<EventLog>();
        // Kept by reference so that its disposal can be checked once the scene is gone.
        var oldWorld = PhysicsScene.World;
        PhysicsScene.RunSteps(2);
        GameObject.KeepAcrossScenes(keeper);

        SceneSystem.Load("next");
        Engine.RunFrames(2);

        Assert.True(oldWorld.IsDisposed);
        Assert.NotSame(first, SceneSystem.ActiveScene);
        // Kept objects live in the world of the persistent scene. Only the keeper has moved there,
        // so it holds one body.
        var persistent = PhysicsWorld.Get(SceneSystem.PersistentScene)!;
        Assert.Equal(1, persistent.BodyCount);
        float y = keeper.Transform.Position.Y;
        Engine.RunFrames(30);
        Assert.True(keeper.Transform.Position.Y < y - 1f, "the kept body still falls");
        // The query must find bodies in the persistent world too, not just in that of the active
        // scene.
        Assert.True(PhysicsQuery.Raycast(keeper.Transform.Position + Vector3.UnitY * 5, -Vector3.UnitY, 10f, PhysicsQuery.AllLayers, out var hit));
        Assert.Same(keeper, hit.GameObject);
        // The keeper falls 10 m to the side of the ground, so an entry here would be a false event
        // caused by the change of world.
        Assert.Empty(keeperLog.Entries);
    }

    [Fact]
    public void ListenerThatThrowsIsLoggedAndTheOthersStillHear()
    {
        PhysicsScene.Create();
        using var capture = new LogCapture();
        var thrown = LoggedErrors.Expect("box (Thrower): System.InvalidOperationException: listener failed");
        PhysicsScene.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
        // The box starts 0.1 m above the ground and lands after about 0.14 s, or 7 steps, so ten
        // are enough.
        var box = PhysicsScene.Box("box", new Vector3(0, 0.6f, 0), Vector3.One, dynamic: true);
        box.AddComponent<Thrower>();
        var log = box.AddComponent<EventLog>();

        PhysicsScene.RunSteps(10);

        Assert.Equal(1, log.Count("CollisionBegin"));
        Assert.Contains(capture.Errors, e => e.Contains("listener failed"));
        Assert.Equal(1, thrown.Hits);
    }

    /// <summary>
    /// Throws on the begin event alone. The steps of contact that follow add no errors, which is
    /// why one hit is expected.
    /// </summary>
    private sealed class Thrower : Component, ICollisionListener
    {
        public void OnCollisionBegin(in Collision c) => throw new InvalidOperationException("listener failed");
        public void OnCollisionStay(in Collision c) { }
        public void OnCollisionEnd(in Collision c) { }
    }
}
