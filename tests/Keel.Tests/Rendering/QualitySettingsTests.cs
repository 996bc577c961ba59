/*
 * Covers the quality levels and what they influence: the current level and its change event,
 * shader keywords, the draw distance and the particle rate. QualitySettings and ShaderKeywords
 * hold static state, so the constructor starts the effects scene before each test and the tests
 * configure the levels they need. Culling is tested by handing a distance straight to
 * RenderQueueBuilder.Build, particle scaling by running the engine for a number of frames.
 */
using System.Numerics;
using Keel.Effects;
using Keel.Rendering;
using Keel.Scenes;
using Keel.Tests.Effects;

namespace Keel.Tests.Rendering;

public class QualitySettingsTests
{
    private static readonly QualityLevel Low = new("Low") { DrawDistance = 100f, ParticleRate = 0.5f };
    private static readonly QualityLevel High = new("High");

    public QualitySettingsTests() => EffectsScene.Start();

    [Fact]
    public void Levels_clamp_and_announce_only_real_changes()
    {
        var heard = new List<int>();
        QualitySettings.Configure(Low, High);
        // Subscribing after Configure keeps whatever that call announces out of the list.
        QualitySettings.LevelChanged += heard.Add;

        // With two levels 7 clamps to 1 and is announced, 1 is then no change, and -3 clamps to 0
        // and is announced.
        QualitySettings.SetLevel(7);
        QualitySettings.SetLevel(1);
        QualitySettings.SetLevel(-3);

        Assert.Equal(new[] { 1, 0 }, heard);
        Assert.Same(Low, QualitySettings.Current);
        Assert.Equal("High", QualitySettings.NameOf(1));
        Assert.Equal("", QualitySettings.NameOf(2));
    }

    [Fact]
    public void Fewer_levels_move_the_current_level_down_and_none_is_refused()
    {
        QualitySettings.Configure(Low, High, new QualityLevel("Ultra"));
        QualitySettings.SetLevel(2);

        // Level 2 no longer exists among two levels, so the current one drops to the last, 1.
        QualitySettings.Configure(Low, High);

        Assert.Equal(1, QualitySettings.CurrentLevel);
        Assert.Throws<ArgumentException>(() => QualitySettings.Configure());
        // The refused call must leave the earlier two levels in place.
        Assert.Equal(2, QualitySettings.LevelCount);
    }

    [Fact]
    public void An_engine_reset_returns_to_one_full_detail_level_and_no_keywords()
    {
        QualitySettings.Configure(Low, High);
        QualitySettings.SetLevel(0);
        ShaderKeywords.EnableKeyword("_LOWQUALITY");

        Engine.Reset();

        Assert.Equal(1, QualitySettings.LevelCount);
        Assert.Equal(0f, QualitySettings.Current.DrawDistance);
        Assert.False(ShaderKeywords.IsKeywordEnabled("_LOWQUALITY"));
    }

    [Fact]
    public void Keywords_switch_once_and_count_their_changes()
    {
        // The counter is static and may already have moved, so the test compares against its value
        // at the start.
        int version = ShaderKeywords.Version;
        ShaderKeywords.EnableKeyword("_LOWQUALITY");
        ShaderKeywords.EnableKeyword("_LOWQUALITY");
        Assert.True(ShaderKeywords.IsKeywordEnabled("_LOWQUALITY"));
        Assert.Equal(version + 1, ShaderKeywords.Version);

        ShaderKeywords.DisableKeyword("_LOWQUALITY");
        // Disabling a keyword that is not enabled changes nothing, so only the first enable and
        // the first disable count.
        ShaderKeywords.DisableKeyword("_OTHER");
        Assert.False(ShaderKeywords.IsKeywordEnabled("_LOWQUALITY"));
        Assert.Equal(version + 2, ShaderKeywords.Version);
    }

    [Fact]
    public void The_draw_distance_culls_what_lies_wholly_beyond_it()
    {
        var camera = new GameObject("cam").AddComponent<Camera>();
        Box("near", 50f);
        // Its centre is beyond the distance, its near face within: still drawn.
        var wide = Box("straddling", 104f);
        // A unit box stretched to a depth of 10 around 104 spans 99 to 109, so it crosses the
        // distance of 100.
        wide.Transform.LocalScale = new Vector3(1f, 1f, 10f);
        Box("far", 300f);
        var queue = new RenderQueueBuilder();

        queue.Build(camera, maxDistance: 100f);
        Assert.Equal(new[] { "near", "straddling" }, Names(queue.Opaque));

        queue.Build(camera);
        // Without a distance the box at 300 is drawn as well, so it was the limit that removed it.
        Assert.Equal(3, queue.Opaque.Length);
    }

    [Theory]
    [InlineData(1f, 100, 10, 1)]
    [InlineData(0.5f, 50, 5, 1)]
    [InlineData(0.1f, 10, 1, 1)]
    public void The_particle_rate_scales_steady_emission_and_bursts_but_keeps_a_burst_alive(float rate, int steady, int burst, int single)
    {
        // The level is set before the systems are created and played, so the whole run uses one
        // rate.
        QualitySettings.Configure(new QualityLevel("Level") { ParticleRate = rate });
        var flowing = EffectsScene.Quiet("flowing");
        flowing.Emission.RateOverTime = 100f;
        var bursting = EffectsScene.Quiet("bursting");
        bursting.Emission.AddBurst(new ParticleBurst(0f, 10));
        var lone = EffectsScene.Quiet("lone");
        lone.Emission.AddBurst(new ParticleBurst(0f, 1));
        foreach (var system in new[] { flowing, bursting, lone }) system.Play();

        // Steady emission of 100 a second shows 100 particles after these 60 frames, or 10 at rate
        // 0.1. The burst of 10 shrinks to 1 at that rate, and the burst of 1 stays at 1 instead of
        // vanishing.
        Engine.RunFrames(60);

        Assert.Equal(steady, flowing.ParticleCount);
        Assert.Equal(burst, bursting.ParticleCount);
        Assert.Equal(single, lone.ParticleCount);
    }

    private static MeshRenderer Box(string name, float z)
    {
        var obj = Primitives.CreateObject(PrimitiveKind.Box, name);
        obj.Transform.Position = new Vector3(0, 0, z);
        return obj.GetComponent<MeshRenderer>()!;
    }

    private static string[] Names(ReadOnlySpan<DrawItem> items)
    {
        // A span cannot be used with LINQ's Select, so the names are copied out by hand.
        var names = new string[items.Length];
        for (int i = 0; i < items.Length; i++) names[i] = items[i].Renderer.Name;
        return names;
    }
}
