/*
 * Tests three kinds of motion: the bob of a hull, buoyancy in water volumes, and a body punched
 * down in a repeating cycle. Small factories build the animators, volumes and bodies; the tests
 * then run frames or physics steps and compare positions. Bobs that must match are seeded alike,
 * and floating bodies are judged by their mean height because they keep moving.
 */
using System.Numerics;
using Keel;
using Keel.Physics;
using Keel.Platform;
using Keel.Scenes;
using Keel.Testing;
using Keel.Timing;

// Not "Game.Tests.Boats": that name would hide the game's Boats namespace from every test.
namespace Game.Tests.Racers;

/// <summary>The bob of a floating hull, bodies floating on water volumes, and the endless punch of a body.</summary>
public class FloatingTests : IDisposable
{
    private readonly LogCapture _log = new();

    public FloatingTests()
    {
        TestScene.Start();
        GameContent.Register();
    }

    public void Dispose() => _log.Dispose();

    /// <summary>An animator started on its own frame with the shared random source at a fixed seed, so two of them bob alike.</summary>
    private static FloatAnimator Animator(bool customUpdate, float speed = 1f)
    {
        // The animator takes its random values from this shared source, so it is seeded again
        // before each one is created.
        GameRandom.Shared.Seed(11);
        var animator = new GameObject("bob").AddComponent<FloatAnimator>();
        animator.customUpdate = customUpdate;
        animator.speed = speed;
        Engine.RunFrame();
        return animator;
    }

    [Fact]
    public void An_owner_driven_bob_moves_only_by_the_deltas_its_owner_hands_it_times_its_speed()
    {
        var twoSteps = Animator(customUpdate: true);
        var oneStep = Animator(customUpdate: true);
        var fast = Animator(customUpdate: true, speed: 2f);

        BoatTrack.Seconds(2.0);
        Assert.Equal(0f, twoSteps.Y); // frames alone never move it
        Assert.Equal(Vector3.Zero, twoSteps.Transform.LocalPosition);

        // Two steps of 0.8 and one of 1.6 must end at the same point, and so must a single 0.8 at
        // speed 2. The total also has to exceed the longest random delay of one second, or all
        // three would still be at rest and match trivially.
        twoSteps.UpdateTween(0.8f, -1f);
        twoSteps.UpdateTween(0.8f, -1f);
        oneStep.UpdateTween(1.6f, -1f);
        fast.UpdateTween(0.8f, -1f);

        Assert.True(twoSteps.Y < 0f, "past the longest delay of a second the bob has gone down");
        Assert.Equal(oneStep.Y, twoSteps.Y, 1e-5f);
        Assert.Equal(oneStep.Y, fast.Y, 1e-5f);
        Assert.True(Keel.Mathematics.Rotations.Angle(oneStep.Rot, twoSteps.Rot) < 1e-3f);
        Assert.Equal(twoSteps.Y, twoSteps.Transform.LocalPosition.Y);
        Assert.Equal(twoSteps.Rot, twoSteps.Transform.LocalRotation);
    }

    [Fact]
    public void A_free_bob_runs_on_the_scaled_clock_within_its_height_and_tilt_ranges()
    {
        var bob = Animator(customUpdate: false);
        float lowest = 0f, highest = 0f, maxZ = 0f;
        for (double end = Time.GameTime + 6.0; Time.GameTime < end;)
        {
            Engine.RunFrame();
            lowest = MathF.Min(lowest, bob.Y);
            highest = MathF.Max(highest, bob.Y);
            var euler = Keel.Mathematics.EulerAngles.FromQuaternion(bob.Rot);
            // Angles come back as 0 to 360, so 350 is turned into -10 before the size of the tilt
            // is taken.
            maxZ = MathF.Max(maxZ, MathF.Abs(euler.Z > 180f ? euler.Z - 360f : euler.Z));
            Assert.Equal(bob.Y, bob.Transform.LocalPosition.Y);
        }
        // The bob swings between its start height of 0 and targetY below it, and never rises above
        // the start.
        Assert.Equal(bob.targetY, lowest, 0.005f);
        Assert.Equal(0f, highest, 0.005f);
        Assert.InRange(maxZ, bob.minMaxZRot.X - 0.01f, bob.minMaxZRot.Y + 0.01f);

        Time.TimeScale = 0f;
        float y = bob.Y;
        // Counts frames because game time stands still at scale 0; a loop waiting for game time
        // would never end.
        for (int frame = 0; frame < 30; frame++) Engine.RunFrame();
        // The time scale is static, so it is restored before the assertion, which could otherwise
        // leave it at 0 on failure.
        Time.TimeScale = 1f;
        Assert.Equal(y, bob.Y);
    }

    /// <summary>
    /// The volume is a trigger box reaching 5 units to each side of its centre. The tests expect
    /// the water level at the centre's height, not at the top face: a volume at height 1 covers -4
    /// to 6 and gives level 1.
    /// </summary>
    private static Collider WaterVolume(float height)
    {
        var water = new GameObject("Water volume") { Layer = GameLayers.Water };
        water.Transform.Position = new Vector3(0f, height, 0f);
        var box = water.AddComponent<BoxCollider>();
        box.Size = new Vector3(10f, 10f, 10f);
        box.IsTrigger = true;
        return box;
    }

    private static Buoyancy FloatingBody(float height)
    {
        var obj = new GameObject("Float");
        obj.Transform.Position = new Vector3(0f, height, 0f);
        var body = obj.AddComponent<Rigidbody>();
        // Without gravity, the height is governed by the buoyancy, with the drag damping the
        // swing.
        body.UseGravity = false;
        body.Drag = 2f;
        obj.AddComponent<SphereCollider>().Radius = 0.3f;
        return obj.AddComponent<Buoyancy>();
    }

    /// <summary>The body's mean height over the last seconds of a long float.</summary>
    private static float SettledHeight(Buoyancy floating)
    {
        BoatTrack.Seconds(20.0);
        float sum = 0f;
        int count = 0;
        // The body still swings after 20 seconds, so its height is averaged over 5 more instead of
        // being read once.
        for (double end = Time.GameTime + 5.0; Time.GameTime < end; count++)
        {
            Engine.RunFrame();
            sum += floating.GetComponent<Rigidbody>()!.Position.Y;
        }
        return sum / count;
    }

    /// <summary>
    /// The body starts at 2.5, inside both volumes when there are two, and volumes at 1 and 3 give
    /// a level of 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1f }, 1f)]
    [InlineData(new[] { 1f, 3f }, 2f)]
    public void A_body_floats_towards_the_mean_height_of_the_water_volumes_it_is_in(float[] heights, float level)
    {
        foreach (float h in heights) WaterVolume(h);
        var floating = FloatingBody(2.5f);
        // The physics has to step before the body knows which volumes it touches.
        BoatTrack.Steps(2);
        Assert.Equal(level, floating.WaterLevel(), 1e-4f);
        Assert.Equal(level, SettledHeight(floating), 0.35f);
    }

    [Fact]
    public void A_body_that_left_every_water_volume_keeps_floating_on_the_last_one()
    {
        var water = WaterVolume(1f);
        var floating = FloatingBody(1f);
        BoatTrack.Seconds(0.5);
        // At 40 units away the box, 5 units to each side, no longer reaches the body, yet the
        // level stays at 1.
        water.Transform.Position = new Vector3(40f, 1f, 0f); // the volume moves away: the body has left it
        BoatTrack.Seconds(0.5);
        Assert.Equal(1f, floating.WaterLevel(), 1e-4f);

        Component.Destroy(water.GameObject);
        // Destroying is completed by the frame that follows; with the last volume gone, the level
        // falls back to 0.
        Engine.RunFrame();
        Assert.Equal(0f, floating.WaterLevel());
    }

    [Fact]
    public void A_punched_body_drops_by_its_distance_and_comes_back_every_one_plus_four_durations()
    {
        // Built as a template and copied, as content does, so the fields are set when it is created.
        var template = GameObject.CreateTemplate("Punch");
        template.Transform.Position = new Vector3(0f, 5f, 0f);
        var body = template.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        template.AddComponent<BoxCollider>();
        var punch = template.AddComponent<PunchAnimator>();
        punch.duration = 0.5f;
        punch.yDistance = 2f;
        var copied = GameObject.Instantiate(template).GetComponent<Rigidbody>()!;

        // One second plus four durations of 0.5 s makes a cycle of 3 s.
        Assert.Equal(3f, punch.CycleSeconds);
        // The body rests at 5, is down at 3 by 1.0 s and back at 5 by 3.0 s. The last two entries
        // repeat 0.4 and 1.0 one cycle later, which shows that the punch starts again.
        var expected = new (double At, float Y)[] { (0.4, 5f), (1.0, 3f), (1.45, 3f), (3.0, 5f), (3.4, 5f), (4.0, 3f) };
        // Times are measured on the physics clock from here on, with a tiny tolerance in the loop
        // so that rounding does not add a frame.
        double start = Time.FixedTime;
        foreach (var (at, y) in expected)
        {
            while (Time.FixedTime < start + at - 1e-6) Engine.RunFrame();
            Assert.True(MathF.Abs(copied.Position.Y - y) < 0.05f, $"at {at} s the body is at {copied.Position.Y}, not {y}");
        }
    }
}
