using System.Numerics;
using Keel.Audio;
using Keel.Mathematics;
using Keel.Scenes;
using static Keel.Tests.Audio.AudioRig;

namespace Keel.Tests.Audio;

public class SpatialAudioTests
{
    private const float Level = 0.5f;
    private readonly AudioListener _listener;

    public SpatialAudioTests()
    {
        AudioRig.Reset();
        _listener = new GameObject("camera").AddComponent<AudioListener>();
    }

    private static AudioSource Placed(Vector3 position, AudioRolloffMode mode = AudioRolloffMode.Linear, float min = 1f, float max = 11f)
    {
        var source = Source(Constant(Level, Rate));
        source.Transform.Position = position;
        source.SpatialBlend = 1f;
        source.RolloffMode = mode;
        source.MinDistance = min;
        source.MaxDistance = max;
        source.Loop = true;
        return source;
    }

    /// <summary>Left and right gain of what is heard now (after one block so any ramp has finished).</summary>
    private static (float Left, float Right) Heard()
    {
        Render(Block);
        var output = Render(Block);
        return (Left(output, Block - 1) / Level, Right(output, Block - 1) / Level);
    }

    [Theory]
    [InlineData(AudioRolloffMode.Linear, 1f, 11f, 0.5f, 1f)]   // inside the minimum distance
    [InlineData(AudioRolloffMode.Linear, 1f, 11f, 6f, 0.5f)]   // half way from min to max
    [InlineData(AudioRolloffMode.Linear, 1f, 11f, 8.5f, 0.25f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 11f, 20f, 0f)]    // beyond the maximum
    [InlineData(AudioRolloffMode.Logarithmic, 2f, 500f, 8f, 0.25f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 500f, 4f, 0.25f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 10f, 40f, 0.1f)] // held at its value at the maximum
    public void Distance_attenuates_by_the_roll_off(AudioRolloffMode mode, float min, float max, float distance, float expected)
    {
        var source = Placed(new Vector3(0, 0, distance), mode, min, max);
        source.Play();

        var (left, right) = Heard();

        Assert.Equal(expected, left, 4);
        Assert.Equal(expected, right, 4);
    }

    [Fact]
    public void A_custom_roll_off_curve_is_evaluated_over_normalised_distance()
    {
        var source = Placed(new Vector3(0, 0, 5f), AudioRolloffMode.Custom, max: 10f);
        source.CustomRolloffCurve = t => 1f - t * t;
        source.Play();

        Assert.Equal(0.75f, Heard().Left, 4);
    }

    [Fact]
    public void A_source_on_the_listeners_right_is_louder_on_the_right()
    {
        var source = Placed(new Vector3(3, 0, 0), max: 100f);
        source.Play();

        var (left, right) = Heard();

        Assert.True(right > left * 4, $"left {left}, right {right}");
        Assert.Equal(0.98f, right, 2); // straight to the side: the far ear fades out, the near one keeps the distance gain
    }

    [Fact]
    public void Panning_follows_the_listeners_orientation()
    {
        _listener.Transform.Rotation = EulerAngles.ToQuaternion(new Vector3(0, 180, 0)); // now facing −z: +x is on its left
        var source = Placed(new Vector3(3, 0, 0), max: 100f);
        source.Play();

        var (left, right) = Heard();

        Assert.True(left > right * 4, $"left {left}, right {right}");
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(180f, 1f, 1f)] // a spread of 180° centres the source
    public void Spread_narrows_the_pan(float spread, float expectedRight, float expectedLeft)
    {
        var source = Placed(new Vector3(50, 0, 0), min: 100f, max: 200f);
        source.Spread = spread;
        source.Play();

        var (left, right) = Heard();

        Assert.Equal(expectedLeft, left, 3);
        Assert.Equal(expectedRight, right, 3);
    }

    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(0.5f, 0.5f, 0.75f)] // half of the 2D signal (1, 1) plus half of the 3D one (0, 0.5)
    [InlineData(1f, 0f, 0.5f)]
    public void Spatial_blend_mixes_the_2d_and_3d_signal(float blend, float expectedLeft, float expectedRight)
    {
        // At the linear midpoint (gain 0.5), straight to the right (far ear silent).
        var source = Placed(new Vector3(6, 0, 0));
        source.SpatialBlend = blend;
        source.Play();

        var (left, right) = Heard();

        Assert.Equal(expectedLeft, left, 3);
        Assert.Equal(expectedRight, right, 3);
    }

    [Fact]
    public void Moving_the_source_or_the_listener_updates_the_gain_at_the_end_of_the_frame()
    {
        var source = Placed(new Vector3(0, 0, 1));
        source.Play();
        Assert.Equal(1f, Heard().Left, 4);

        source.Transform.Position = new Vector3(0, 0, 6);
        Engine.RunFrame();
        Assert.Equal(0.5f, Heard().Left, 4);

        _listener.Transform.Position = new Vector3(0, 0, 3.5f);
        Engine.RunFrame();
        Assert.Equal(0.85f, Heard().Left, 4);
    }

    [Fact]
    public void The_first_enabled_listener_is_heard()
    {
        var far = new GameObject("far").AddComponent<AudioListener>();
        far.Transform.Position = new Vector3(0, 0, 100);
        var source = Placed(new Vector3(0, 0, 6));
        source.Play();
        Assert.Equal(0.5f, Heard().Left, 4);

        _listener.Enabled = false;
        Engine.RunFrame();

        Assert.Equal(0f, Heard().Left, 4); // 94 m from the far listener, beyond the maximum distance
    }

    [Fact]
    public void PlayClipAtPoint_plays_in_3d_and_its_object_destroys_itself_when_done()
    {
        var source = AudioSource.PlayClipAtPoint(Constant(Level, 1600), new Vector3(0, 0, 6), 0.5f);
        source.RolloffMode = AudioRolloffMode.Linear;
        source.MaxDistance = 11f;
        var obj = source.GameObject;

        Assert.Equal(0.25f, Left(Render(10), 5) / Level, 4);
        Assert.True(source.IsPlaying);
        Engine.RunFrames(5); // 1600 frames of clip end within two frames; the object goes at the following frame's destruction

        Assert.False(source.IsPlaying);
        Assert.True(obj.IsDestroyed);
    }
}
