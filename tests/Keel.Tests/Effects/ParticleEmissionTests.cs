/*
 * Checks how many particles a ParticleSystem emits and when: by time, by distance, in bursts, with
 * prewarm, a start delay and a capacity. Each test gets a fresh scene and a quiet system with no
 * rate and a 100-second lifetime, so the count comes from the setting under test. Tests change
 * settings, call Play and run frames of 1/60 second before counting.
 */
using System.Numerics;
using Keel.Effects;

namespace Keel.Tests.Effects;

public class ParticleEmissionTests
{
    private readonly ParticleSystem _ps;

    public ParticleEmissionTests()
    {
        EffectsScene.Start();
        _ps = EffectsScene.Quiet();
    }

    /// <summary>
    /// The expected count is rate × frames / 60: 100 per second over 6 frames is 10, and 0.5 per
    /// second over 240 frames is 2, so fractions of a particle must carry over between frames.
    /// </summary>
    [Theory]
    [InlineData(10f, 60, 10)]
    [InlineData(10f, 30, 5)]
    [InlineData(100f, 6, 10)]
    [InlineData(0.5f, 240, 2)]
    public void Rate_over_time_emits_that_many_per_second(float rate, int frames, int expected)
    {
        _ps.Emission.RateOverTime = rate;
        _ps.Play();

        Engine.RunFrames(frames);

        Assert.Equal(expected, _ps.ParticleCount);
    }

    [Fact]
    public void A_burst_at_zero_emits_all_its_particles_on_the_first_update()
    {
        _ps.Emission.AddBurst(new ParticleBurst(0f, 30));
        _ps.Play();

        Engine.RunFrame();
        Assert.Equal(30, _ps.ParticleCount);
        Engine.RunFrames(60);
        Assert.Equal(30, _ps.ParticleCount);
    }

    [Fact]
    public void Repeating_bursts_fire_every_interval_and_again_in_each_loop()
    {
        _ps.Main.Duration = 1f;
        _ps.Emission.AddBurst(new ParticleBurst(0.2f, 4, cycles: 3, interval: 0.25f));
        _ps.Play();

        // The bursts fall at 0.2, 0.45 and 0.7 s. The checks at 0.25, 0.5 and 1 s therefore see
        // one, two and three of them, and a second one-second loop doubles 12 to 24.
        Engine.RunFrames(15);
        Assert.Equal(4, _ps.ParticleCount);
        Engine.RunFrames(15);
        Assert.Equal(8, _ps.ParticleCount);
        Engine.RunFrames(30);
        Assert.Equal(12, _ps.ParticleCount);
        Engine.RunFrames(60);
        Assert.Equal(24, _ps.ParticleCount);
    }

    [Fact]
    public void Rate_over_distance_follows_the_emitter_path()
    {
        _ps.Emission.RateOverDistance = 2f;
        _ps.Main.SimulationSpace = ParticleSimulationSpace.World;
        _ps.Shape.Enabled = false;
        _ps.Play();
        // This frame runs at the origin, so the measured path begins at z = 0. The 5 units that
        // follow give 10 particles, one every 0.5 units.
        Engine.RunFrame();

        for (int i = 1; i <= 50; i++)
        {
            _ps.Transform.Position = new Vector3(0, 0, i * 0.1f);
            Engine.RunFrame();
        }

        Assert.Equal(10, _ps.ParticleCount);
        // Spread along the path, not heaped at the frame's end points.
        var zs = new List<float>();
        foreach (var p in _ps.Particles) zs.Add(p.Position.Z);
        zs.Sort();
        for (int i = 0; i < zs.Count; i++) Assert.Equal(0.5f * (i + 1), zs[i], 3);
    }

    [Fact]
    public void Rate_over_distance_can_change_at_run_time_and_a_still_emitter_emits_nothing()
    {
        _ps.Play();
        Engine.RunFrames(10);
        Assert.Equal(0, _ps.ParticleCount);

        _ps.Emission.RateOverDistance = 5f;
        _ps.Transform.Position = new Vector3(2, 0, 0);
        Engine.RunFrame();

        Assert.Equal(10, _ps.ParticleCount);
    }

    [Fact]
    public void A_prewarmed_looping_system_starts_as_if_it_had_run_a_whole_cycle()
    {
        _ps.Main.Duration = 2f;
        _ps.Main.Prewarm = true;
        _ps.Emission.RateOverTime = 10f;

        _ps.Play();

        // No frame has run yet, so Play itself must simulate the cycle: 2 s at 10 per second is
        // 20, give or take one.
        Assert.InRange(_ps.ParticleCount, 19, 21);
        Assert.True(_ps.IsEmitting);
    }

    [Fact]
    public void Start_delay_holds_emission_back()
    {
        _ps.Main.StartDelay = 0.5f;
        _ps.Emission.AddBurst(new ParticleBurst(0f, 5));
        _ps.Play();

        // 29 frames are 0.483 s, just short of the delay; two more pass it.
        Engine.RunFrames(29);
        Assert.Equal(0, _ps.ParticleCount);
        Engine.RunFrames(2);
        Assert.Equal(5, _ps.ParticleCount);
    }

    [Fact]
    public void Emission_stops_at_the_capacity()
    {
        _ps.Main.MaxParticles = 12;
        _ps.Emission.AddBurst(new ParticleBurst(0f, 30));
        _ps.Play();

        Engine.RunFrame();

        Assert.Equal(12, _ps.ParticleCount);
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_lifetime()
    {
        _ps.Main.StartLifetime = new MinMaxFloat(0.5f, 1f);
        _ps.Emission.AddBurst(new ParticleBurst(0f, 50));
        _ps.Play();

        // 29 frames end before the shortest lifetime of 0.5 s, 59 frames (0.983 s) fall inside the
        // range, and 61 pass the longest.
        Engine.RunFrames(29);
        Assert.Equal(50, _ps.ParticleCount);
        Engine.RunFrames(30);
        Assert.InRange(_ps.ParticleCount, 1, 49);
        Engine.RunFrames(2);
        Assert.Equal(0, _ps.ParticleCount);
        foreach (var p in _ps.Particles) Assert.True(p.Age < p.Lifetime);
    }
}
