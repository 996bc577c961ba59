/*
 * Covers how a virtual camera places itself behind a moving target and aims at it. Each test makes
 * a follower on the shared target, usually runs one frame to settle it at its goal, then moves the
 * target or changes a priority and compares the brain's output after a set number of frames. The
 * expected numbers rest on a step of 1/60 s, so 60 frames are one second.
 */
using System.Numerics;
using Keel.Cameras;
using Keel.Scenes;

namespace Keel.Tests.Cameras;

public class VirtualCameraFollowTests
{
    private readonly CameraRig _rig = new();
    private readonly Transform _target = new GameObject("Boat").Transform;

    /// <summary>
    /// The share covered is 1 − e^(−t / damping). One second at damping 1 gives 1 − e^−1 = 0.6321;
    /// two seconds at 1, or one second at 0.5, give 1 − e^−2 = 0.8647; damping 0 arrives within a
    /// single frame.
    /// </summary>
    [Theory]
    [InlineData(1f, 60, 0.6321f)]
    [InlineData(1f, 120, 0.8647f)]
    [InlineData(0.5f, 60, 0.8647f)]
    [InlineData(0f, 1, 1f)]
    public void A_jump_of_the_target_is_covered_exponentially_by_the_damping_time(float damping, int frames, float expectedShare)
    {
        var vcam = CameraRig.Follower(_target, new Vector3(0, 0, -10));
        vcam.ZDamping = damping;
        // The first frame puts the camera straight at its goal, which fixes the start of the
        // measured move.
        Engine.RunFrame();
        Assert.Equal(new Vector3(0, 0, -10), _rig.Output.Position);

        _target.Position = new Vector3(0, 0, 10);
        Engine.RunFrames(frames);

        // The goal moves from z = −10 to 0, so a share of 0.6321 leaves the camera at about −3.68.
        Assert.Equal(-10f + 10f * expectedShare, _rig.Output.Position.Z, 2);
    }

    [Fact]
    public void Each_axis_damps_on_its_own_and_the_virtual_camera_transform_carries_the_placement()
    {
        var vcam = CameraRig.Follower(_target, new Vector3(0, 3, -10));
        vcam.YDamping = 1f;
        Engine.RunFrame();

        _target.Position = new Vector3(5, 5, 5);
        Engine.RunFrames(60);

        var p = _rig.Output.Position;
        Assert.Equal(5f, p.X, 4);
        Assert.Equal(-5f, p.Z, 4);
        // Only Y is damped: it moves from 3 towards 8 and gets 63 % of the way, while X and Z
        // already stand at their goals.
        Assert.Equal(3f + 5f * 0.6321f, p.Y, 2);
        Assert.Equal(p, vcam.Transform.Position);
    }

    [Theory]
    [InlineData(FollowBinding.WorldSpace, 0f, -10f)]
    [InlineData(FollowBinding.LockToTargetHeading, -10f, 0f)]
    [InlineData(FollowBinding.LockToTarget, -10f, 0f)]
    public void The_offset_turns_with_the_target_heading_when_bound_to_it(FollowBinding binding, float expectedX, float expectedZ)
    {
        CameraRig.Follower(_target, new Vector3(0, 0, -10), binding);
        // A quarter turn to the right: the boat's forward becomes +x, so "behind" becomes −x.
        _target.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);

        Engine.RunFrame();

        Assert.Equal(expectedX, _rig.Output.Position.X, 3);
        Assert.Equal(expectedZ, _rig.Output.Position.Z, 3);
    }

    [Fact]
    public void Heading_binding_ignores_the_target_pitch_but_full_binding_follows_it()
    {
        var heading = CameraRig.Follower(_target, new Vector3(0, 0, -10), FollowBinding.LockToTargetHeading);
        heading.Priority = 20;
        var full = CameraRig.Follower(_target, new Vector3(0, 0, -10), FollowBinding.LockToTarget);
        // Pitched 30° about its right axis.
        _target.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 6f);

        Engine.RunFrame();
        var headingPlace = _rig.Output.Position;
        // Raising the priority above 20 makes the fully bound camera live, so the next frame shows
        // its placement for the same target pose.
        full.Priority = 30;
        Engine.RunFrame();

        Assert.Equal(0f, headingPlace.Y, 4);
        Assert.Equal(-10f, headingPlace.Z, 4);
        // The 10 m offset turned by 30° gains a height of 10·sin 30° = 5, which the heading
        // binding leaves out.
        Assert.Equal(5f, MathF.Abs(_rig.Output.Position.Y), 3);
    }

    [Fact]
    public void Look_at_aims_the_camera_at_the_target_with_damping()
    {
        var vcam = CameraRig.Follower(_target, new Vector3(0, 0, -10));
        vcam.Aim = AimMode.LookAtTarget;
        vcam.LookAt = _target;
        vcam.AimDamping = 0.5f;
        Engine.RunFrame();
        Assert.Equal(Vector3.UnitZ, _rig.Output.Rotation.Forward(), new Vector3Tolerance(1e-4f));

        var look = new GameObject("Aside").Transform;
        look.Position = new Vector3(10, 0, 0);
        vcam.LookAt = look;
        // Seen from (0, 0, −10) the new target lies 45° to the side. Thirty frames are 0.5 s, one
        // damping time, so about 0.632·45° = 28° should be covered, inside the 20 to 40 range
        // below. The 600 frames after that let the aim settle.
        Engine.RunFrames(30);
        float partway = Keel.Mathematics.Rotations.Angle(Quaternion.Identity, _rig.Output.Rotation);
        Engine.RunFrames(600);

        Assert.InRange(partway, 20f, 40f);
        var forward = _rig.Output.Rotation.Forward();
        Assert.Equal(Vector3.Normalize(new Vector3(10, 0, 10)), forward, new Vector3Tolerance(1e-3f));
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.5f, 0.3f)]
    [InlineData(0.8f, 0.65f)]
    public void Look_at_puts_the_target_at_the_chosen_screen_position_without_rolling(float x, float y)
    {
        var vcam = CameraRig.Follower(_target, new Vector3(0, 6, -14));
        vcam.Aim = AimMode.LookAtTarget;
        vcam.LookAt = _target;
        vcam.ScreenPosition = new Vector2(x, y);
        _target.Position = new Vector3(3, 0, 40);

        Engine.RunFrames(2);

        var seen = _rig.Camera.WorldToViewportPoint(_target.Position);
        Assert.Equal(x, seen.X, 1e-3f);
        Assert.Equal(y, seen.Y, 1e-3f);
        // With the target centred horizontally, a camera without roll keeps its right axis level.
        // The case with x = 0.8 skips this check.
        if (x == 0.5f) Assert.Equal(0f, Vector3.Transform(Vector3.UnitX, _rig.Output.Rotation).Y, 1e-5f);
    }

    [Fact]
    public void A_camera_that_goes_live_again_starts_at_its_goal_without_lag()
    {
        var follower = CameraRig.Follower(_target, new Vector3(0, 0, -10));
        follower.ZDamping = 2f;
        var other = CameraRig.StaticCamera("Other", 0, new Vector3(50, 0, 0));
        Engine.RunFrame();

        // The static camera takes over while the target jumps 100 m, so the follower's last live
        // placement is out of date when it returns.
        other.Priority = 100;
        Engine.RunFrame();
        _target.Position = new Vector3(0, 0, 100);
        Engine.RunFrames(5);
        other.Priority = 0;
        Engine.RunFrame();

        // The goal is 100 − 10 = 90. Damping of 2 s carried over from the old place would cover
        // under 1 % of the way in one frame and leave the camera near −9.
        Assert.Equal(90f, _rig.Output.Position.Z, 3);
    }
}
