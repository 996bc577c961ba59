/*
 * Tests the race camera on the authored rig: how its follow offset and damping settle, how the
 * target group takes its rotation, and how shakes start and end. Each test builds a rig with the
 * player's boat in the target group, advances it by frames or physics steps, and reads the live
 * values from the race camera or the group.
 */
using System.Numerics;
using Keel;
using Keel.Mathematics;
using Keel.Timing;

// Not "Game.Tests.Boats": that name would hide the game's Boats namespace from every test.
namespace Game.Tests.Racers;

public class CameraManagerTests : IDisposable
{
    /// <summary>
    /// Kept in a field so that the rig is disposed even when an assertion fails halfway through a
    /// test.
    /// </summary>
    private CameraRigTrack? _rig;

    public void Dispose() => _rig?.Dispose();

    public enum GroundCase { AtRestOnWater, FullSpeedOnWater, InTheAir }

    [Theory]
    [InlineData(GroundCase.AtRestOnWater)]
    [InlineData(GroundCase.FullSpeedOnWater)]
    [InlineData(GroundCase.InTheAir)]
    public void The_race_camera_offset_settles_by_speed_and_ground(GroundCase ground)
    {
        var rig = _rig = new CameraRigTrack(water: ground != GroundCase.InTheAir);
        var cameras = rig.Cameras;
        // If both distances were equal, the cases at rest and at full speed could not be told
        // apart.
        Assert.NotEqual(cameras.closeUpZ, cameras.DefaultZOffset);
        if (ground == GroundCase.FullSpeedOnWater) rig.Boat.ToggleEngine(true);

        // The offset closes a thirtieth of its gap per frame, so after 360 frames about 0.000005
        // of it is left, far inside the tolerance of 0.01.
        BoatTrack.Seconds(6);

        var (z, y, damping) = ground switch
        {
            GroundCase.AtRestOnWater => (cameras.closeUpZ, cameras.DefaultYOffset, cameras.DefaultYDamping),
            GroundCase.FullSpeedOnWater => (cameras.DefaultZOffset, cameras.DefaultYOffset, cameras.DefaultYDamping),
            _ => (cameras.inAirZ, cameras.inAirY, 0f),
        };
        // Confirms that the boat really reached the state the case is named after, before its
        // camera values are judged.
        Assert.Equal(ground != GroundCase.InTheAir, rig.Boat.IsOnWater());
        if (ground == GroundCase.FullSpeedOnWater) Assert.True(rig.Boat.SpeedRatio() >= 1f);
        var offset = rig.RaceCamera.FollowOffset;
        Assert.Equal(z, offset.Z, 0.01f);
        Assert.Equal(y, offset.Y, 0.01f);
        Assert.Equal(damping, rig.RaceCamera.YDamping, 0.01f);
        Assert.Equal(0f, offset.X);
    }

    [Fact]
    public void At_sixty_frames_a_second_each_update_covers_a_thirtieth_of_the_remaining_offset()
    {
        var rig = _rig = new CameraRigTrack();
        CameraRigTrack.Frames(10);
        Assert.Equal(1f / 60f, Time.DeltaTime, 1e-6f);

        float before = rig.RaceCamera.FollowOffset.Z - rig.Cameras.closeUpZ;
        CameraRigTrack.Frames(1);
        float after = rig.RaceCamera.FollowOffset.Z - rig.Cameras.closeUpZ;
        Assert.True(MathF.Abs(before) > 0.5f, "the offset should still be on its way to the close-up");
        // The step is twice the frame time: 2/60 is a thirtieth, so 29/30 of the gap remains.
        // Comparing a ratio makes the check independent of where the offset started.
        Assert.Equal(1f - 2f / 60f, after / before, 1e-4f);
    }

    [Fact]
    public void The_group_turns_with_its_first_member_each_physics_step_and_an_empty_group_keeps_its_rotation()
    {
        var rig = _rig = new CameraRigTrack();
        var first = rig.Group.Members[0].Target!;
        var heading = EulerAngles.ToQuaternion(0f, 30f, 0f);
        first.Rotation = heading;
        BoatTrack.Steps(1);
        // A dot product above 0.99999 means the two rotations differ by roughly half a degree at
        // most.
        Assert.True(Quaternion.Dot(heading, rig.Group.Transform.Rotation) > 0.99999f);

        rig.Cameras.RemoveFromGroup(first);
        // The player's boat was added by the rig itself, so it has to go as well before the group
        // is empty.
        rig.Cameras.RemoveFromGroup(rig.Boat.Transform);
        Assert.Equal(0, rig.Group.MemberCount);
        var kept = EulerAngles.ToQuaternion(0f, -70f, 0f);
        rig.Group.Transform.Rotation = kept;
        BoatTrack.Steps(3);
        Assert.Equal(kept, rig.Group.Transform.Rotation);
    }

    [Fact]
    public void A_shake_ignores_requests_while_it_plays_and_a_new_one_starts_after_it_finished()
    {
        var rig = _rig = new CameraRigTrack();
        rig.Track.Track.Manager.StartRace();
        CameraRigTrack.Frames(2);
        var race = rig.RaceCamera;
        Assert.Same(race, rig.Brain.LiveCamera);
        Assert.Equal(0f, race.AmplitudeGain);

        // The shake lasts 0.5 s, or 30 frames, with a peak amplitude of 10 and a frequency of
        // 0.04.
        rig.Shake.Shake(0.5f, 10f, 0.04f);
        CameraRigTrack.Frames(1);
        rig.Shake.Shake(2f, 20f, 0.05f);
        // The frequency still belongs to the first shake, and the peak below stays within 10
        // instead of rising towards 20: the second request changed nothing.
        Assert.Equal(0.04f, race.FrequencyGain);
        float peak = 0f;
        bool moved = false;
        for (int i = 0; i < 29; i++)
        {
            peak = MathF.Max(peak, race.AmplitudeGain);
            // The camera's state carries the noise on top of its own transform, so a difference
            // between the two rotations shows that the shake reaches the picture.
            moved |= race.State.Rotation != race.Transform.Rotation;
            CameraRigTrack.Frames(1);
        }
        Assert.True(moved, "the noise never moved the live camera");
        Assert.InRange(peak, 8f, 10f);
        CameraRigTrack.Frames(2);
        Assert.False(rig.Shake.IsShaking);
        Assert.Equal(0f, race.AmplitudeGain, 1e-4f);
        // Only the amplitude goes back to 0; the frequency keeps its last value until another
        // shake sets it.
        Assert.Equal(0.04f, race.FrequencyGain);

        rig.Shake.Shake(1f, 20f, 0.05f);
        Assert.Equal(0.05f, race.FrequencyGain);
        peak = 0f;
        for (int i = 0; i < 30; i++)
        {
            CameraRigTrack.Frames(1);
            peak = MathF.Max(peak, race.AmplitudeGain);
        }
        // Peaks between 80 and 100 percent of the requested 20 match the range of the first shake,
        // so nothing of that one carries over.
        Assert.InRange(peak, 16f, 20f);
    }
}
