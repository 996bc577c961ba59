/*
 * Checks camera shake through the whole frame loop: one static virtual camera with a shake profile
 * is live, so after each Engine.RunFrame the rig's Output shows that camera's pose plus its noise.
 * The rig field comes before the camera field because the rig's constructor starts the fresh
 * engine the camera is then created in. The last test leaves the engine out and samples
 * GradientNoise directly.
 */
using System.Numerics;
using Keel.Cameras;
using Keel.Mathematics;
using Keel.Scenes;

namespace Keel.Tests.Cameras;

public class CameraNoiseTests
{
    private readonly CameraRig _rig = new();
    private readonly VirtualCamera _vcam = CameraRig.StaticCamera("Race", 10, new Vector3(0, 5, -10));

    public CameraNoiseTests() => _vcam.Noise = NoiseProfile.Shake();

    [Fact]
    public void Amplitude_gain_zero_leaves_the_camera_still()
    {
        _vcam.AmplitudeGain = 0f;
        for (int i = 0; i < 60; i++)
        {
            Engine.RunFrame();
            Assert.Equal(new Vector3(0, 5, -10), _rig.Output.Position);
            Assert.Equal(Quaternion.Identity, _rig.Output.Rotation);
        }
    }

    [Fact]
    public void A_shake_moves_the_camera_within_the_profile_amplitude_times_the_gain()
    {
        const float gain = 20f;
        _vcam.AmplitudeGain = gain;
        _vcam.FrequencyGain = 0.5f;
        var maxOffset = _vcam.Noise!.MaxPositionOffset * gain;
        var maxAngle = _vcam.Noise.MaxRotationOffset * gain;
        float largest = 0f;

        for (int i = 0; i < 240; i++)
        {
            Engine.RunFrame();
            // Noise goes to the output only and the virtual camera's transform stays the unshaken
            // base, so this difference is the shake alone.
            var offset = _rig.Output.Position - _vcam.Transform.Position;
            largest = MathF.Max(largest, offset.Length());
            Assert.InRange(MathF.Abs(offset.X), 0f, maxOffset.X + 1e-4f);
            Assert.InRange(MathF.Abs(offset.Y), 0f, maxOffset.Y + 1e-4f);
            Assert.InRange(MathF.Abs(offset.Z), 0f, maxOffset.Z + 1e-4f);
            Assert.InRange(Rotations.Angle(Quaternion.Identity, _rig.Output.Rotation), 0f, maxAngle.Length() + 1e-3f);
        }
        // Without this a shake of zero would pass every range check above.
        Assert.True(largest > 0.1f * maxOffset.Length(), $"the shake barely moved ({largest} m)");
        Assert.Equal(new Vector3(0, 5, -10), _vcam.Transform.Position);
    }

    [Fact]
    public void The_gradient_noise_is_smooth_bounded_and_zero_on_the_lattice()
    {
        float previous = GradientNoise.Sample(0f, 3);
        for (int i = 1; i <= 4000; i++)
        {
            float x = i * 0.01f;
            float value = GradientNoise.Sample(x, 3);
            Assert.InRange(value, -1f, 1f);
            // Samples are 0.01 apart, so a change below 0.1 keeps the slope under about 10 per
            // unit.
            Assert.True(MathF.Abs(value - previous) < 0.1f, $"jump at {x}");
            previous = value;
        }
        Assert.Equal(0f, GradientNoise.Sample(7f, 3), 5);
        Assert.NotEqual(GradientNoise.Sample(7.5f, 3), GradientNoise.Sample(7.5f, 4));
    }
}
