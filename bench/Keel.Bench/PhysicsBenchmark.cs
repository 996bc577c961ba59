/*
 * Times two scenes, each built on a freshly reset engine: downward rays against a flat triangle
 * grid, then a world advanced in fixed 0.02 s steps. Both follow the same order: build, run the
 * measured call uncounted through a warm-up, then take the allocation counter and the stopwatch
 * around a fixed number of calls and divide. The counter covers the calling thread only, so bytes
 * allocated on another thread would not show. Grid supplies both meshes, and CountingListener
 * tallies callbacks in fields that Steps reads once at the end.
 */
using System.Diagnostics;
using System.Numerics;
using Keel.Physics;
using Keel.Rendering;
using Keel.Scenes;

namespace Keel.Bench;

/// <summary>
/// Ray casts against a long track strip (cost and allocation per call), and a world of boxes resting
/// and sliding on a mesh floor (cost and allocation per physics step, contacts and triggers included).
/// </summary>
public sealed class PhysicsBenchmark : IBenchmark
{
    // Layer numbers of the benchmark's own scene.
    private const int WaterLayer = 6;
    private const int HullLayer = 9;
    private const int GroundLayer = 11;

    private const int RayCalls = 100_000;
    private static readonly TimeSpan WarmUpTime = TimeSpan.FromSeconds(1);
    private const int MeasuredSteps = 2_000;

    public string Name => "physics";
    public string Description => "ray casts on a 500 m track mesh; allocation and time per physics step";

    public void Run()
    {
        RayCasts();
        Steps();
    }

    private static void RayCasts()
    {
        Engine.Reset();
        SceneSystem.CreateEmptyActiveScene("rays");
        var strip = new GameObject("track") { Layer = WaterLayer };
        strip.AddComponent<MeshCollider>().Mesh = Grid(10, 500);
        var world = PhysicsWorld.For(SceneSystem.ActiveScene!);
        // One bit per layer: 1 << 6 = 64, the strip's layer alone.
        int mask = 1 << WaterLayer;

        // Boats look straight down from a few metres up, anywhere along the strip.
        var origins = new Vector3[1024];
        // The fixed seed gives the same origins in each run, so two runs can be compared.
        var random = new Random(7);
        for (int i = 0; i < origins.Length; i++)
            origins[i] = new Vector3((float)random.NextDouble() * 10f, 3f, (float)random.NextDouble() * 500f);

        // Long enough for the JIT to settle on optimised code.
        var warmUp = Stopwatch.StartNew();
        // The array has 1024 entries, a power of two, so i & 1023 wraps the index (1025 gives 1).
        // Change the length and this mask together, here and in the measured loop.
        for (int i = 0; warmUp.Elapsed < WarmUpTime; i++) PhysicsQuery.Raycast(origins[i & 1023], -Vector3.UnitY, 300f, mask, out _);

        // Printed beside the call count, so a run whose rays miss the strip can be told from a
        // valid one.
        int hits = 0;
        var clock = new Stopwatch();
        // Read after the stopwatch is created and before it starts, so neither its allocation nor
        // this call enters the figures.
        long before = GC.GetAllocatedBytesForCurrentThread();
        clock.Start();
        for (int i = 0; i < RayCalls; i++)
            if (PhysicsQuery.Raycast(origins[i & 1023], -Vector3.UnitY, 300f, mask, out _)) hits++;
        clock.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // The triangle count is fixed text: 10 x 500 cells of two triangles. It must follow the
        // Grid call above.
        Console.WriteLine($"raycast   10 x 500 m strip, {world.StaticColliderCount} collider, 10,000 triangles");
        Console.WriteLine($"  {clock.Elapsed.TotalNanoseconds / RayCalls,8:F0} ns/call   {(double)bytes / RayCalls,6:F2} bytes/call ({bytes} bytes in {RayCalls} calls)   hits {hits}/{RayCalls}");
    }

    private static void Steps()
    {
        Engine.Reset();
        SceneSystem.CreateEmptyActiveScene("steps");
        var floor = new GameObject("floor") { Layer = GroundLayer };
        // The origin shifts the 20 x 20 grid so that it spans -10 to 10 on x and z, centred under
        // the boxes.
        floor.AddComponent<MeshCollider>().Mesh = Grid(20, 20, new Vector3(-10, 0, -10));
        var water = new GameObject("water") { Layer = WaterLayer };
        water.Transform.Position = new Vector3(0, 0.25f, 0);
        var volume = water.AddComponent<BoxCollider>();
        volume.Size = new Vector3(6, 0.5f, 6);
        volume.IsTrigger = true;
        water.AddComponent<CountingListener>();

        var boxes = new List<Rigidbody>();
        for (int i = 0; i < 6; i++)
        {
            var box = new GameObject($"box{i}") { Layer = HullLayer };
            // Boxes stand 2 m apart from x = -5 to 5 and start higher one by one, from 0.5 to 2.0,
            // so they don't all land in the same step.
            box.Transform.Position = new Vector3(-5 + 2 * i, 0.5f + 0.3f * i, (i % 2) * 1.5f);
            box.AddComponent<BoxCollider>();
            box.AddComponent<CountingListener>();
            var body = box.AddComponent<Rigidbody>();
            body.Mass = 1f + i;
            boxes.Add(body);
        }
        var world = PhysicsWorld.For(SceneSystem.ActiveScene!);

        var warmUp = Stopwatch.StartNew();
        // The count runs on from warm-up into the measured loop, so the rhythm of pushes isn't
        // broken. Warm-up needs both the time and 300 steps, which is 6 simulated seconds.
        int step = 0;
        while (warmUp.Elapsed < WarmUpTime || step < 300) StepWithPushes(world, boxes, step++);

        var clock = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        clock.Start();
        for (int s = 0; s < MeasuredSteps; s++) StepWithPushes(world, boxes, step++);
        clock.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // These totals include the warm-up, whose length depends on the machine, so they show that
        // callbacks ran and are not a per-step figure.
        long contacts = 0, triggers = 0;
        var listeners = new List<CountingListener>();
        SceneSystem.FindAll(false, listeners);
        foreach (var listener in listeners) { contacts += listener.Contacts; triggers += listener.Triggers; }
        Console.WriteLine($"step      6 dynamic boxes on a 20 x 20 m mesh floor, a trigger volume, substeps {world.SubstepCount}");
        Console.WriteLine($"  {clock.Elapsed.TotalMicroseconds / MeasuredSteps,8:F1} us/step   {(double)bytes / MeasuredSteps,6:F2} bytes/step ({bytes} bytes in {MeasuredSteps} steps)   contact calls {contacts}, trigger calls {triggers}");
    }

    /// <summary>Keeps the boxes sliding back and forth, so contacts begin and end as well as persist.</summary>
    private static void StepWithPushes(PhysicsWorld world, List<Rigidbody> boxes, int step)
    {
        // Neighbours are pushed in opposite directions, and each box turns round every 50 steps:
        // box 0 gets +3 at step 0 and -3 at step 50, box 1 the reverse.
        if (step % 50 == 0)
            for (int i = 0; i < boxes.Count; i++)
                boxes[i].AddForce(new Vector3(((step / 50 + i) % 2 == 0 ? 3f : -3f), 2f, 0f), ForceMode.VelocityChange);
        world.Step(0.02f);
    }

    private static Mesh Grid(int cellsX, int cellsZ, Vector3 origin = default)
    {
        // Cells share corners, so each side has one more vertex than cells. Rows run along x,
        // which puts vertex (x, z) at z * (cellsX + 1) + x.
        var vertices = new Vector3[(cellsX + 1) * (cellsZ + 1)];
        for (int z = 0; z <= cellsZ; z++)
            for (int x = 0; x <= cellsX; x++)
                vertices[z * (cellsX + 1) + x] = origin + new Vector3(x, 0, z);
        var indices = new int[cellsX * cellsZ * 6];
        int k = 0;
        for (int z = 0; z < cellsZ; z++)
        {
            for (int x = 0; x < cellsX; x++)
            {
                // The cell's corners: b is one along x, c one row further in z, d both. With
                // cellsX = 10, x = 2 and z = 1 they are 13, 14, 24 and 25.
                int a = z * (cellsX + 1) + x, b = a + 1, c = a + cellsX + 1, d = c + 1;
                // Both triangles wind so that their normal, (c - a) x (b - a) for the first,
                // points to +Y, towards the rays and boxes above.
                indices[k++] = a; indices[k++] = c; indices[k++] = b;
                indices[k++] = b; indices[k++] = c; indices[k++] = d;
            }
        }
        return new Mesh("grid") { Vertices = vertices, Indices = indices };
    }

    private sealed class CountingListener : Component, ICollisionListener, ITriggerListener
    {
        public long Contacts;
        public long Triggers;

        /// <summary>
        /// Begin and Stay each read a value from the collision before counting, so the cost of
        /// getting it is part of the step time.
        /// </summary>
        public void OnCollisionBegin(in Collision c) => Contacts += c.ContactCount > 0 ? 1 : 0;
        public void OnCollisionStay(in Collision c) => Contacts += c.ImpulseMagnitude >= 0f ? 1 : 0;
        public void OnCollisionEnd(in Collision c) => Contacts++;
        public void OnTriggerBegin(Collider other) => Triggers++;
        public void OnTriggerStay(Collider other) => Triggers++;
        public void OnTriggerEnd(Collider other) => Triggers++;
    }
}
