/*
 * Checks the life of a ParticleSystem after Play: pausing, stopping, clearing, stop actions, child
 * systems, and how living particles move and change their looks. Each test configures the quiet
 * system made by the constructor, drives it with Play, Pause or Stop, and steps the engine in
 * frames of 1/60 second. Stopping and being finished are separate states here: emission can end
 * while particles live on, and the stop action waits for the last of them. Frame counts are picked
 * to land just before or after such a moment.
 */
using System.Numerics;
using Keel.Effects;
using Keel.Rendering;
using Keel.Scenes;

namespace Keel.Tests.Effects;

public class ParticlePlaybackTests
{
    private readonly ParticleSystem _ps;

    public ParticlePlaybackTests()
    {
        EffectsScene.Start();
        _ps = EffectsScene.Quiet();
    }

    [Fact]
    public void Play_on_a_playing_system_does_not_restart_it()
    {
        _ps.Emission.AddBurst(new ParticleBurst(0f, 10));
        _ps.Play();
        Engine.RunFrames(30);
        float time = _ps.PlaybackTime;

        // A restart in any of these frames would fire the burst at time zero again and reset
        // PlaybackTime. Instead the count stays at 10 and the clock gains 30 / 60 = 0.5 s.
        for (int i = 0; i < 30; i++)
        {
            _ps.Play();
            Engine.RunFrame();
        }

        Assert.Equal(10, _ps.ParticleCount);
        Assert.Equal(time + 0.5f, _ps.PlaybackTime, 3);
    }

    [Fact]
    public void Stop_ends_emission_at_once_and_the_callback_fires_once_after_the_last_particle_dies()
    {
        // The recorder sits on the system's own object, so the test covers both ways of hearing
        // about the stop: the Stopped event and the handler interface on a component.
        var recorder = _ps.GameObject.AddComponent<StoppedRecorder>();
        int events = 0;
        _ps.Stopped += _ => events++;
        _ps.Main.StopAction = ParticleStopAction.Callback;
        _ps.Main.StartLifetime = 1f;
        _ps.Emission.RateOverTime = 20f;
        _ps.Play();
        Engine.RunFrames(30);
        int emitted = _ps.ParticleCount;

        _ps.Stop();
        Assert.False(_ps.IsPlaying);
        Assert.False(_ps.IsEmitting);
        Assert.True(_ps.IsAlive());
        // 55 frames in all are 0.917 s, less than the one-second lifetime, so even the oldest
        // particle is still there and the callback must wait.
        Engine.RunFrames(25);
        Assert.Equal(emitted, _ps.ParticleCount);
        Assert.Equal(0, events);

        Engine.RunFrames(40);
        Assert.Equal(0, _ps.ParticleCount);
        Assert.Equal(1, events);
        Assert.Equal(1, recorder.Calls);
        // The recorder starts at -1, so 0 proves that it was called and that the particles were
        // already gone by then.
        Assert.Equal(0, recorder.ParticlesAtCall);
        Engine.RunFrames(120);
        // Stopping a system that has already finished must not raise the event a second time.
        _ps.Stop();
        Engine.RunFrames(10);
        Assert.Equal(1, events);
        Assert.False(_ps.IsAlive());
    }

    [Fact]
    public void A_non_looping_system_stops_by_itself_after_its_duration_and_its_particles()
    {
        int events = 0;
        _ps.Stopped += _ => events++;
        _ps.Main.StopAction = ParticleStopAction.Callback;
        _ps.Main.Looping = false;
        _ps.Main.Duration = 1f;
        _ps.Main.StartLifetime = 0.5f;
        _ps.Emission.RateOverTime = 10f;
        _ps.Play();

        // Just past the one-second duration emission is over, but particles born late in the cycle
        // still have up to 0.5 s to live, so the system counts as playing. After 91 frames (1.517
        // s) the last one is gone.
        Engine.RunFrames(61);
        Assert.True(_ps.IsPlaying);
        Assert.False(_ps.IsEmitting);
        Engine.RunFrames(30);

        Assert.False(_ps.IsPlaying);
        Assert.Equal(0, _ps.ParticleCount);
        Assert.Equal(1, events);
    }

    [Fact]
    public void With_emission_off_a_non_looping_cycle_still_runs_out_and_stops()
    {
        _ps.Main.Looping = false;
        _ps.Main.Duration = 0.5f;
        // The burst is there to show that disabled emission suppresses bursts too. The cycle must
        // still end by its clock: 32 frames are 0.533 s against a duration of 0.5 s.
        _ps.Emission.Enabled = false;
        _ps.Emission.AddBurst(new ParticleBurst(0f, 5));
        _ps.Play();

        Engine.RunFrames(32);

        Assert.Equal(0, _ps.ParticleCount);
        Assert.False(_ps.IsPlaying);
    }

    [Theory]
    [InlineData(ParticleStopAction.Disable)]
    [InlineData(ParticleStopAction.Destroy)]
    public void Stop_actions_disable_or_destroy_the_object_once_the_particles_are_gone(ParticleStopAction action)
    {
        _ps.Main.StopAction = action;
        _ps.Main.StartLifetime = 0.2f;
        _ps.Emission.AddBurst(new ParticleBurst(0f, 3));
        _ps.Play();
        Engine.RunFrame();
        _ps.Stop();

        // A lifetime of 0.2 s is 12 frames, so the particles are gone well within these 20 and the
        // action has had its turn.
        Engine.RunFrames(20);

        if (action == ParticleStopAction.Disable) Assert.False(_ps.GameObject.ActiveSelf);
        else Assert.True(_ps.GameObject.IsDestroyed);
    }

    [Fact]
    public void Stop_and_clear_removes_the_particles_and_play_after_stop_keeps_the_survivors()
    {
        _ps.Emission.AddBurst(new ParticleBurst(0f, 5));
        _ps.Play();
        Engine.RunFrame();

        // A plain Stop leaves the five particles alive, and Play then begins a new cycle whose
        // burst adds five more, giving 10.
        _ps.Stop();
        _ps.Play();
        Engine.RunFrame();
        Assert.Equal(10, _ps.ParticleCount);

        _ps.Stop(behavior: ParticleStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, _ps.ParticleCount);
        Assert.False(_ps.IsAlive());
    }

    [Fact]
    public void Deactivating_clears_without_the_callback_and_reactivating_plays_on_awake_again()
    {
        int events = 0;
        _ps.Stopped += _ => events++;
        _ps.Main.StopAction = ParticleStopAction.Callback;
        // The constructor activated the object with PlayOnAwake off, so setting it now has no
        // effect until the object is activated again below.
        _ps.Main.PlayOnAwake = true;
        _ps.Emission.AddBurst(new ParticleBurst(0f, 7));
        _ps.Play();
        Engine.RunFrame();

        _ps.GameObject.SetActive(false);
        Assert.Equal(0, _ps.ParticleCount);
        Assert.False(_ps.IsPlaying);
        _ps.GameObject.SetActive(true);
        Engine.RunFrame();

        Assert.True(_ps.IsPlaying);
        // Seven rather than 14: deactivating removed the first burst, and the new cycle fired its
        // own.
        Assert.Equal(7, _ps.ParticleCount);
        Assert.Equal(0, events);
    }

    [Fact]
    public void Pause_freezes_particles_and_play_resumes_them()
    {
        _ps.Main.StartSpeed = 1f;
        // With the shape off the particle heads along +Z at 1 unit per second, so its Z measures
        // simulated time: 10 more frames add 10 / 60.
        _ps.Shape.Enabled = false;
        _ps.Emission.AddBurst(new ParticleBurst(0f, 1));
        _ps.Play();
        Engine.RunFrames(10);
        _ps.Pause();
        float z = _ps.Particles[0].Position.Z;

        Engine.RunFrames(10);
        Assert.Equal(z, _ps.Particles[0].Position.Z);
        _ps.Play();
        Engine.RunFrames(10);

        Assert.Equal(z + 10f / 60f, _ps.Particles[0].Position.Z, 4);
    }

    [Fact]
    public void Play_and_stop_with_children_reach_every_active_descendant()
    {
        var child = EffectsScene.Quiet("Child");
        child.Transform.SetParent(_ps.Transform);
        var grandchild = EffectsScene.Quiet("Grandchild");
        grandchild.Transform.SetParent(child.Transform);

        _ps.Play();
        Assert.True(child.IsPlaying && grandchild.IsPlaying);
        // Only the root stops. It has no particles of its own, so IsAlive can be true only because
        // it counts the descendants that still play.
        _ps.Stop(withChildren: false);
        Assert.True(child.IsPlaying);
        Assert.True(_ps.IsAlive());
        // The root is already stopped, yet the call must still pass down to the grandchild.
        _ps.Stop();
        Assert.False(grandchild.IsPlaying);
    }

    [Fact]
    public void Colour_and_size_follow_their_lifetime_curves()
    {
        _ps.Main.StartLifetime = 1f;
        _ps.Main.StartSize = 2f;
        _ps.ColorOverLifetime.Enabled = true;
        _ps.ColorOverLifetime.Color = Gradient.Between(new Color(1, 0, 0, 1), new Color(0, 0, 1, 0));
        _ps.SizeOverLifetime.Enabled = true;
        _ps.SizeOverLifetime.Size = Keel.Tweening.AnimationCurve.Linear(0f, 1f, 1f, 0f);
        _ps.Emission.AddBurst(new ParticleBurst(0f, 1));
        _ps.Play();

        // 30 frames are half of the one-second life, so red and blue meet at 0.5, and the size is
        // the start size of 2 times the curve's 0.5.
        Engine.RunFrames(30);

        var p = _ps.Particles[0];
        Assert.Equal(0.5f, p.NormalizedAge, 3);
        Assert.Equal(0.5f, p.Color.R, 3);
        Assert.Equal(0f, p.Color.G, 3);
        Assert.Equal(0.5f, p.Color.B, 3);
        Assert.Equal(0.5f, p.Color.A, 3);
        Assert.Equal(1f, p.Size, 3);

        // The looks are brought up to date on reading, so a second read after more frames sees them move on.
        Engine.RunFrames(15);
        p = _ps.Particles[0];
        Assert.Equal(0.25f, p.Color.R, 3);
        Assert.Equal(0.5f, p.Size, 3);
    }

    [Theory]
    [InlineData(ParticleSimulationSpace.Local, 10f)]
    [InlineData(ParticleSimulationSpace.World, 0f)]
    public void Local_particles_move_with_the_emitter_and_world_particles_stay(ParticleSimulationSpace space, float expectedX)
    {
        _ps.Main.SimulationSpace = space;
        _ps.Shape.Enabled = false;
        _ps.Emission.AddBurst(new ParticleBurst(0f, 1));
        _ps.Play();
        Engine.RunFrame();

        _ps.Transform.Position = new Vector3(10, 0, 0);
        Engine.RunFrame();

        // Particle positions are held in simulation space, so they must go through
        // SimulationToWorld before the two modes can be compared. A local particle is carried
        // along to x = 10, while a world particle stays at 0.
        var world = Vector3.Transform(_ps.Particles[0].Position, _ps.SimulationToWorld);
        Assert.Equal(expectedX, world.X, 4);
    }

    [Fact]
    public void Gravity_and_drag_shape_the_motion()
    {
        _ps.Main.GravityModifier = 1f;
        _ps.Main.StartSpeed = 0f;
        _ps.Emission.AddBurst(new ParticleBurst(0f, 1));
        _ps.Play();
        // A burst at the cycle's start is one frame old after the first update: 60 frames make a second.
        Engine.RunFrames(60);
        float freeFall = _ps.Particles[0].Velocity.Y;

        var dragged = EffectsScene.Quiet("Dragged");
        dragged.Main.GravityModifier = 1f;
        dragged.LimitVelocityOverLifetime.Enabled = true;
        dragged.LimitVelocityOverLifetime.Limit = 3f;
        dragged.Emission.AddBurst(new ParticleBurst(0f, 1));
        dragged.Play();
        // About a second of free fall would reach nearly 10 units per second, so a speed of 3
        // shows the limit at work.
        Engine.RunFrames(61);

        Assert.Equal(-9.81f, freeFall, 1);
        Assert.Equal(-3f, dragged.Particles[0].Velocity.Y, 3);
    }

    [Fact]
    public void A_fixed_seed_repeats_every_play_and_different_seeds_differ()
    {
        var a = Seeded("A", 42);
        var b = Seeded("B", 42);
        var c = Seeded("C", 43);
        Engine.RunFrames(20);

        Assert.Equal(Positions(a), Positions(b));
        Assert.NotEqual(Positions(a), Positions(c));

        // The positions are copied before the clear so that the second play can be compared with
        // the first. Clearing matters, since survivors of the first play would otherwise be listed
        // too.
        var first = Positions(a);
        a.Stop(behavior: ParticleStopBehavior.StopEmittingAndClear);
        a.Play();
        Engine.RunFrames(20);
        Assert.Equal(first, Positions(a));
    }

    /// <summary>
    /// Starts a system whose start speed and place on the sphere are both random, so a different
    /// seed shows up in the positions. Auto seeding is switched off before Play, so that RandomSeed
    /// governs the run.
    /// </summary>
    private static ParticleSystem Seeded(string name, int seed)
    {
        var ps = EffectsScene.Quiet(name);
        ps.UseAutoRandomSeed = false;
        ps.RandomSeed = seed;
        ps.Main.StartSpeed = new MinMaxFloat(1f, 5f);
        ps.Shape.ShapeType = ParticleShapeType.Sphere;
        ps.Emission.RateOverTime = 30f;
        ps.Emission.AddBurst(new ParticleBurst(0f, 10));
        ps.Play();
        return ps;
    }

    private static List<Vector3> Positions(ParticleSystem ps)
    {
        var list = new List<Vector3>();
        foreach (var p in ps.Particles) list.Add(p.Position);
        return list;
    }
}
