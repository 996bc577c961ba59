/*
 * Exercises trigger and collision components by sliding sphere-shaped boats along +z through
 * objects at the origin and counting what fires. The constructor starts a fresh test scene and
 * then puts a player without a boat into The.Player, so a test has to call SetBoat before a boat
 * counts as the player's. MovingBoat supplies the moving bodies and Gate supplies a trigger box
 * with a log of its firings. Contacts arise only while Engine.RunFrames steps the engine, so each
 * physics test builds its objects first, runs enough frames for a full pass, and asserts
 * afterwards.
 */
using System.Numerics;
using Keel;
using Keel.Physics;
using Keel.Scenes;

namespace Game.Tests.Race;

public class SurfaceAndTriggerTests
{
    public SurfaceAndTriggerTests()
    {
        TestScene.Start();
        The.Player = new GameObject("Player").AddComponent<Player>();
    }

    /// <summary>A boat body on the hull layer that slides along +z through whatever stands at the origin.</summary>
    private static Boat MovingBoat(string name, float startZ = -4f, int layer = GameLayers.Hull)
    {
        var obj = new GameObject(name) { Layer = layer };
        obj.Transform.Position = new Vector3(0, 0, startZ);
        var body = obj.AddComponent<Rigidbody>();
        body.UseGravity = false;
        // With gravity off and rotation frozen the body keeps to its line through the origin
        // instead of falling or tumbling past the target.
        body.FreezeRotation = true;
        obj.AddComponent<SphereCollider>().Radius = 0.5f;
        var boat = obj.AddComponent<Boat>();
        body.Velocity = new Vector3(0, 0, 8f);
        return boat;
    }

    private static TriggerEffect Gate(out List<int> fired)
    {
        var gate = new GameObject("Gate");
        var box = gate.AddComponent<BoxCollider>();
        box.Size = new Vector3(4, 4, 1);
        box.IsTrigger = true;
        var effect = gate.AddComponent<TriggerEffect>();
        // A lambda cannot capture an out parameter, so the listener writes to a local that refers
        // to the same list the caller receives.
        var log = fired = new List<int>();
        effect.events.AddListener(() => log.Add(Keel.Timing.Time.FrameCount));
        return effect;
    }

    [Fact]
    public void Only_the_players_boat_sets_off_a_default_trigger_effect_once_per_entry()
    {
        Gate(out var fired);
        // This boat passes through the gate while the player has no boat, so an empty log shows
        // that being on the hull layer is not enough.
        var bot = MovingBoat("bot");
        Engine.RunFrames(90);
        Assert.Empty(fired);

        var playersBoat = MovingBoat("player");
        The.Player!.SetBoat(playersBoat);
        Engine.RunFrames(90);
        Assert.Single(fired);
    }

    [Fact]
    public void A_trigger_effect_for_everyone_still_filters_by_layer()
    {
        var gate = Gate(out var fired);
        gate.onlyForPlayer = false;
        // The prop on layer 0 and the hull boat both cross the gate. With the player filter off, a
        // single firing can only mean that the layer still decides.
        MovingBoat("prop", layer: 0);
        MovingBoat("bot", startZ: -6f);
        Engine.RunFrames(120);
        Assert.Single(fired);
    }

    [Fact]
    public void An_obstacle_ignores_hits_from_anything_but_a_hull_and_reacts_to_a_hull()
    {
        var obstacle = new GameObject("Crate");
        obstacle.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        var body = obstacle.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.IsKinematic = true;
        var effect = obstacle.AddComponent<CollisionEffect>();
        effect.enableGravityOnHit = true;
        effect.destroyOnHit = true;

        var prop = MovingBoat("prop", layer: 0);
        Engine.RunFrames(60);
        Assert.False(obstacle.IsDestroyed);
        Assert.False(body.UseGravity);
        // The prop is removed so that it cannot stand between the crate and the boat that comes
        // next.
        GameObject.Destroy(prop.GameObject);

        MovingBoat("boat", startZ: -5f);
        Engine.RunFrames(60);
        Assert.True(obstacle.IsDestroyed);
    }

    [Fact]
    public void A_world_trigger_that_was_never_set_up_reacts_only_to_layer_0_and_does_nothing()
    {
        // Setup is deliberately not called here, so the layer checks below see the trigger's
        // initial mask and callbacks.
        var trigger = WorldTrigger.CreateBox(Vector3.Zero, new Vector3(4, 4, 1));
        Assert.Equal(WorldTrigger.ObjectName, trigger.Name);
        var onLayer0 = new GameObject("x") { Layer = 0 }.AddComponent<SphereCollider>();
        var onLayer9 = new GameObject("y") { Layer = GameLayers.Hull }.AddComponent<SphereCollider>();
        Assert.True(trigger.IsInLayermask(onLayer0));
        Assert.False(trigger.IsInLayermask(onLayer9));
        MovingBoat("boat", layer: 0);
        Engine.RunFrames(60); // the do-nothing callbacks run without failing
    }

    [Fact]
    public void A_world_trigger_calls_enter_stay_and_exit_for_its_layers()
    {
        // The boat's radius is 0.5, so it overlaps this sphere while its centre is between z = -2
        // and z = 2. Starting at -4, it begins outside and must both enter and leave.
        var trigger = WorldTrigger.CreateSphere(Vector3.Zero, 1.5f);
        int enter = 0, stay = 0, exit = 0;
        // The first argument is a bit mask with one bit per layer, not a layer number, hence the
        // shift.
        trigger.Setup(1 << GameLayers.Hull, () => enter++, () => stay++, () => exit++);
        MovingBoat("boat");
        Engine.RunFrames(120);
        Assert.Equal(1, enter);
        Assert.True(stay > 0);
        Assert.Equal(1, exit);
        trigger.Clear();
        MovingBoat("second", startZ: -6f);
        Engine.RunFrames(120);
        // The second boat takes the same path after Clear, so a count still at 1 shows that the
        // enter callback was dropped.
        Assert.Equal(1, enter);
    }

    [Theory]
    [InlineData(Surface.Type.Water, "water_splash_loop")]
    [InlineData(Surface.Type.Wood, "wood_loop")]
    [InlineData(Surface.Type.Stone, "stone_loop")]
    [InlineData(Surface.Type.None, null)]
    public void Surfaces_name_their_loop_sound(Surface.Type type, string? sound) => Assert.Equal(sound, Surface.LoopSound(type));
}
