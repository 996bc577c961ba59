/*
 * Runs boats wearing shipped looks over surfaces laid out for each test and compares the look's
 * transforms, trails, particles and audio sources with the boat's state. The track starts without
 * water, so a test lays its own water, ramps and ground before it adds the boat. AddBoat then
 * loads the look and attaches it, and the engine's frames drive boat and look together. The
 * steering test alone does without a boat and feeds the look from a small component. Sounds and
 * the track's globals are shared state, cleared again in Dispose.
 */
using System.Numerics;
using Keel;
using Keel.Audio;
using Keel.Content;
using Keel.Mathematics;
using Keel.Physics;
using Keel.Platform;
using Keel.Scenes;
using Keel.Timing;

// Not "Game.Tests.Boats": that name would hide the game's Boats namespace from every test.
namespace Game.Tests.Racers;

/// <summary>
/// The boat's look on the shipped player look: hull turns and pitch, trails by ground state, the bob
/// and the sound mix, driven through the real frames and physics steps of a boat on a test track.
/// </summary>
public class BoatVisualTests : IDisposable
{
    /// <summary>
    /// Built dry because the gaps between the slabs a test lays must really be air.
    /// </summary>
    private readonly BoatTrack _track = new(water: false);

    public void Dispose()
    {
        // One test installs its own sounds globally; clearing them here keeps that mixer from
        // reaching the next test.
        The.Sounds = null;
        _track.Dispose();
    }

    /// <summary>A boat like the template wearing a shipped look, built the way the level manager attaches it.</summary>
    private Boat AddBoat(string look = "boats/visual_player", float distance = 5f, bool players = false)
    {
        GameContent.Register();
        var template = new ContentLibrary(DataPaths.ContentFolder).LoadTemplate<BoatVisual>(look);
        // Turns a distance along the whole track into a spline and a distance on it: 70 m would be
        // 10 m into the second spline.
        var (spline, local) = _track.Track.Manager.GetSplineFromDistance(distance);
        var obj = new GameObject("boat") { Layer = GameLayers.Hull };
        obj.Transform.Position = spline!.EvaluatePositionAtDistance(local);
        var body = obj.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.FreezeRotation = true;
        obj.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 0.8f, 3.2f);
        var boat = obj.AddComponent<Boat>();
        boat.yOffset = 0.006f;
        // Comes before Init, so the registry's player already owns this boat while the look is
        // being attached.
        if (players) BoatTrack.MakePlayers(boat);
        // The loaded template is copied under the boat; the copy is what the tests read through
        // boat.Visual.
        boat.Init(Component.Instantiate(template, obj.Transform));
        boat.InitSpline(spline);
        return boat;
    }

    /// <summary>Steers a look that belongs to no boat with a fixed roll input every physics step.</summary>
    private sealed class Steerer : Component
    {
        public BoatVisual? Visual;
        public float Rot;
        /// <summary>
        /// Runs in the physics step, as the input has to be repeated for the hull to ease to its
        /// full turn. Visual must be set before the first frame.
        /// </summary>
        protected override void OnPhysicsStep() => Visual!.UpdateRotation(true, 0f, Rot);
    }

    /// <summary>
    /// The columns are roll input, yaw in degrees, then left and right spray. Full input means 30
    /// degrees and a rate of 5, both in proportion: 0.5 gives 15 degrees and 2.5 on the right, with
    /// nothing on the left.
    /// </summary>
    [Theory]
    [InlineData(1f, 30f, 0f, 5f)]
    [InlineData(-1f, -30f, 5f, 0f)]
    [InlineData(0.5f, 15f, 0f, 2.5f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void Steering_turns_the_hull_by_the_tilt_and_throws_spray_to_the_side_it_steers_to(float rot, float yaw, float left, float right)
    {
        var look = new GameObject("look");
        var visual = look.AddComponent<BoatVisual>();
        // The test never hands this child to the look. The turn asserted below appears on it, so
        // the look finds it by itself, which requires it to exist before the first frame.
        var hull = new GameObject("Hull");
        hull.Transform.SetParent(look.Transform, keepWorldPlacement: false);
        visual.leftWaterParticles = new GameObject("L").AddComponent<Keel.Effects.ParticleSystem>();
        visual.rightWaterParticles = new GameObject("R").AddComponent<Keel.Effects.ParticleSystem>();
        var steerer = look.AddComponent<Steerer>();
        steerer.Visual = visual;
        steerer.Rot = rot;

        // Long enough for the eased turn to come within the 0.1 degree allowed below.
        BoatTrack.Seconds(1.0);

        var euler = EulerAngles.FromQuaternion(hull.Transform.LocalRotation);
        Assert.Equal(yaw, Signed(euler.Y), 0.1f);
        // Half of the yaw is rolled back against the turn (no lateral step, so no roll of its own).
        Assert.Equal(-0.5f * yaw, Signed(euler.Z), 0.1f);
        Assert.Equal(left, visual.leftWaterParticles.Emission.RateOverDistance, 1e-4f);
        Assert.Equal(right, visual.rightWaterParticles.Emission.RateOverDistance, 1e-4f);
    }

    [Fact]
    public void At_full_speed_on_water_the_bow_rises_twenty_degrees()
    {
        // The water reaches past the end of the track at 120 m, where the boat is held, so it is
        // still afloat when the pitch is read.
        BoatTrack.Water(-20f, 140f);
        var boat = AddBoat();
        boat.acceleration = 15f;
        boat.ToggleEngine(true);
        BoatTrack.Seconds(8.0); // full speed after two seconds, the pitch eases at 1/s

        var visual = boat.Visual!;
        Assert.True(boat.IsOnWater());
        Assert.Equal(1f, boat.SpeedRatio(), 1e-3f);
        // About six seconds of easing at full speed leave roughly 20 * e^-6, or 0.05 degrees, to
        // go, which fits the band.
        Assert.InRange(visual.Pitch, -20f, -19.8f);
        // A negative pitch lifts the bow: the forward axis turned by -20 degrees about x gains a
        // height of sin 20, about 0.34.
        var bow = Vector3.Transform(Vector3.UnitZ, visual.Rotatable!.LocalRotation);
        Assert.Equal(MathF.Sin(20f * MathF.PI / 180f), bow.Y, 0.01f);
    }

    [Fact]
    public void The_trails_follow_the_ground_state_and_wake_and_sparks_never_run_together()
    {
        // The course in order: water to 30 m, a ramp about 7.7 m long on the flat and 2.1 m high,
        // open air to 70 m, water, solid ground from 90 to 100 m, then water past the end of the
        // track.
        BoatTrack.Water(-20f, 30f);
        BoatTrack.Ramp(30f, 8f, 15f);
        BoatTrack.Water(70f, 90f);
        BoatTrack.Ground(90f, 100f);
        BoatTrack.Water(100f, 140f);
        var boat = AddBoat();
        var visual = boat.Visual!;
        var wake = visual.waterTrails[0];
        boat.ToggleEngine(true);

        // Collects the ground states met on the way. Without it the conditional checks in the loop
        // would pass on a run that never touched the ramp or the ground.
        var seen = new HashSet<string>();
        for (int frame = 0; frame < 60 * 10; frame++)
        {
            Engine.RunFrame();
            // Sparks count only when the trail emits and its object is active, since an emitting
            // trail on a switched-off object shows nothing.
            bool sparks = visual.sparksTrail!.IsEmitting && visual.sparksTrail.GameObject.ActiveInHierarchy;
            bool air = visual.airTrail!.Emitting;
            Assert.False(sparks && wake.IsEmitting, $"wake and sparks at frame {frame}");
            Assert.False(air && (sparks || wake.IsEmitting), $"the air streak with another trail at frame {frame}");
            if (boat.IsOnWater()) Assert.True(wake.IsEmitting && visual.EmittingWaterTrail && !sparks, $"water at frame {frame}");
            if (boat.IsOnSolidGround()) Assert.True(sparks && !wake.IsEmitting, $"ground at frame {frame}");
            // A ramp gets no trail at all: the boat switches them off there as in the air, but draws no streak.
            if (boat.IsTouchingRamp()) Assert.False(sparks || wake.IsEmitting || air, $"ramp at frame {frame}");
            if (!boat.IsGrounded()) Assert.True(air && !sparks && !wake.IsEmitting, $"air at frame {frame}");
            if (boat.IsOnWater() || boat.IsOnSolidGround()) Assert.True(visual.TrailBehind!.IsPlaying, $"foam behind at frame {frame}");
            // The first match wins, so a frame gets one letter, and the empty string stands for
            // none of the three surfaces.
            seen.Add(boat.IsOnWater() ? "W" : boat.IsTouchingRamp() ? "R" : boat.IsOnSolidGround() ? "G" : "");
        }
        Assert.Equal(new[] { "", "G", "R", "W" }, seen.Order());
    }

    [Fact]
    public void A_destroyed_boat_has_every_trail_off_until_it_is_back()
    {
        BoatTrack.Water(-20f, 140f);
        var boat = AddBoat(players: true);
        boat.ToggleEngine(true);
        BoatTrack.Seconds(2.0);
        var visual = boat.Visual!;
        Assert.True(visual.waterTrails[0].IsEmitting);

        // Killed where it stands, with the engine left on; the single frame that follows is all
        // the look gets to shut everything off.
        boat.Kill(boat.Rb!.Position);
        Engine.RunFrame();
        Assert.False(visual.waterTrails[0].IsEmitting || visual.airTrail!.Emitting || visual.sparksTrail!.IsEmitting);
        // Checks the mute flags and not the volumes, so the mix itself may keep its values while
        // the boat is gone.
        Assert.True(visual.engineSource!.Mute && visual.waterSource!.Mute && visual.windSource!.Mute);

        // Outlasts the time the boat stays destroyed. The wake and the sound must return by
        // themselves, as the test switches nothing on again.
        BoatTrack.Seconds(1.2);
        Assert.True(boat.IsAlive());
        Assert.True(visual.waterTrails[0].IsEmitting);
        Assert.False(visual.engineSource.Mute || visual.waterSource.Mute || visual.windSource.Mute);
    }

    [Fact]
    public void Under_the_boat_foam_churns_at_rest_and_stops_once_the_boat_is_fast()
    {
        BoatTrack.Water(-20f, 140f);
        var boat = AddBoat();
        BoatTrack.Seconds(0.5);
        var foam = boat.Visual!.TrailBellow!;
        Assert.True(foam.IsPlaying);
        Assert.Equal(boat.Rb!.Position.X, foam.Transform.Position.X, 1e-3f);
        // The foam sits 0.35 m above the surface, so this height has to move with the water's top
        // if the slab is ever raised.
        Assert.Equal(0.35f, foam.Transform.Position.Y, 1e-3f); // the water's top is at 0

        boat.ToggleEngine(true);
        while (boat.SpeedRatio() <= 0.2f) Engine.RunFrame();
        // The loop above ends on the first frame past a ratio of 0.2, and one more frame runs
        // before the first check. Thirty frames in a row show that the foam stays off and does not
        // flicker.
        for (int frame = 0; frame < 30; frame++)
        {
            Engine.RunFrame();
            Assert.False(foam.IsPlaying, $"foam under a fast boat at frame {frame}");
        }
        // Travel is along +z, so a smaller z is behind the boat.
        var behind = boat.Visual.TrailBehind!.Transform.Position;
        Assert.True(behind.Z < boat.Rb.Position.Z - 0.5f, $"foam behind at {behind}, boat at {boat.Rb.Position}");
    }

    [Fact]
    public void At_rest_on_water_the_hull_bobs_with_the_full_amplitude_and_at_half_speed_the_bob_is_gone()
    {
        BoatTrack.Water(-20f, 140f);
        var boat = AddBoat();
        var bob = boat.GetComponentInChildren<FloatAnimator>()!;

        // Starts at the rest height and keeps the minimum. With a targetY of -0.1 the hull would
        // have to dip below -0.07.
        float lowest = 0f;
        // No step expression is needed: running a frame moves the game time that the condition
        // reads.
        for (double end = Time.GameTime + 5.0; Time.GameTime < end;)
        {
            Engine.RunFrame();
            lowest = MathF.Min(lowest, bob.Transform.LocalPosition.Y);
        }
        Assert.True(lowest < 0.7f * bob.targetY, $"lowest bob {lowest} of {bob.targetY}");

        boat.ToggleEngine(true);
        while (boat.SpeedRatio() < 0.5f) Engine.RunFrame();
        // Gives the hull time to settle before the animator's values are recorded.
        BoatTrack.Seconds(1.5);
        // Y and Rot are the animator's own state and may stop at any value. The transform is
        // checked apart from them, because it must come back to rest even when they stop
        // elsewhere.
        float y = bob.Y;
        var rot = bob.Rot;
        BoatTrack.Seconds(0.5);
        Assert.Equal(y, bob.Y); // not advanced any more
        Assert.Equal(rot, bob.Rot);
        Assert.Equal(0f, bob.Transform.LocalPosition.Y, 0.01f);
        Assert.True(Rotations.Angle(bob.Transform.LocalRotation, Quaternion.Identity) < 0.1f);
    }

    [Fact]
    public void Flying_off_a_ramp_raises_the_engine_note_by_a_quarter_and_shifts_the_mix_to_the_air_within_a_second()
    {
        BoatTrack.Water(-20f, 100f);
        var mixer = new AudioMixer();
        float eq = 0f;
        // The callback copies what the look sends to the mixer into eq, so the value can be
        // compared without a real filter.
        mixer.ExposeCustom(BoatVisual.mixer_engine_eq, null, v => eq = v);
        var sounds = new OrbiscaAudio.Sounds();
        sounds.mixer = mixer;
        // Installed before the boat is built, so the look has the mixer from its first frame.
        The.Sounds = sounds;
        var boat = AddBoat(players: true);
        var visual = boat.Visual!;
        boat.acceleration = 15f;
        boat.ToggleEngine(true);
        BoatTrack.Seconds(4.0); // full speed after two seconds, 90 m along

        Assert.True(boat.IsOnWater());
        // Kept from the ride on water, because the look overwrites its target once the boat flies.
        float groundTarget = visual.targetEnginePitch;
        Assert.Equal(visual.enginePitchCurve.Evaluate(visual.smoothSpeedRatio), groundTarget, 1e-4f);
        Assert.Equal(visual.engineGroundedVol, visual.engineSource!.Volume, 0.01f);
        Assert.Equal(visual.waterGroundedVol, visual.waterSource!.Volume, 0.01f);
        // Maps the pitch linearly onto 1 to 3 and clamps it there: a pitch of 0.8 gives 1, 1.92375
        // gives 2, and 3.0475 or more gives 3.
        Assert.Equal(Math.Clamp(1f + (visual.engineSource.Pitch - 0.8f) / 2.2475f * 2f, 1f, 3f), eq, 1e-4f);

        while (boat.IsGrounded()) Engine.RunFrame(); // the water ends at 100 m
        // One more frame lets the look react to the boat having left the water.
        Engine.RunFrame();
        // The target jumps at once: 2.0 on the water would become 2.5 in the air.
        Assert.Equal(1.25f * groundTarget, visual.targetEnginePitch, 0.01f);
        BoatTrack.Seconds(1.0);
        Assert.False(boat.IsGrounded());
        // The water loop must have arrived at its air level, while wind and engine need only be
        // well on their way. The pitch check asks for 1.2 of the 1.25 because the audible pitch
        // follows its target gradually.
        Assert.Equal(visual.waterMidAirVol, visual.waterSource.Volume, 0.01f);
        Assert.True(visual.windSource!.Volume > 0.5f * visual.windMidAirVol, $"wind {visual.windSource.Volume}");
        Assert.True(visual.engineSource.Volume < visual.engineGroundedVol, $"engine {visual.engineSource.Volume}");
        Assert.True(visual.engineSource.Pitch > groundTarget * 1.2f, $"engine pitch {visual.engineSource.Pitch}");
    }

    [Fact]
    public void The_surface_loop_changes_on_different_ground_only_and_flying_keeps_it()
    {
        BoatTrack.Water(-20f, 30f);
        var wood = BoatTrack.Ground(30f, 40f);
        wood.GameObject.AddComponent<Surface>().type = Surface.Type.Wood;
        // Ten metres of air lie between the two wooden slabs. The second is 1.3 m lower, so the
        // falling boat can land on it.
        var second = BoatTrack.Ground(50f, 60f, top: -1f);
        second.GameObject.AddComponent<Surface>().type = Surface.Type.Wood;
        var boat = AddBoat();
        var visual = boat.Visual!;
        boat.ToggleEngine(true);

        var sequence = new List<Surface.Type>();
        for (int frame = 0; frame < 60 * 8; frame++)
        {
            Engine.RunFrame();
            // Records changes only. Falling back to another type in the gap would add entries
            // after Wood and fail the comparison. The empty check must come first, as there is no
            // last entry to read yet.
            if (sequence.Count == 0 || sequence[^1] != visual.SurfaceType) sequence.Add(visual.SurfaceType);
        }
        // The water slab carries no Surface component and still reports Water.
        Assert.Equal(new[] { Surface.Type.Water, Surface.Type.Wood }, sequence);
    }

    /// <summary>
    /// Brings angles from 0..360 into the signed range the tests expect: 345 becomes -15, while 180
    /// stays 180.
    /// </summary>
    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}
