/*
 * Tests how a camera brain picks one virtual camera by priority and carries its view over to the
 * real camera, by a cut or a timed blend. Each test builds a CameraRig, adds static cameras and
 * runs a first frame so that one of them is live before anything changes. It then alters
 * priorities or enabled states, runs more frames and reads the result from rig.Output and
 * rig.Brain. Frame counts stand for time at 60 frames a second, so 30 frames are half of a
 * one-second blend.
 */
using System.Numerics;
using Keel.Cameras;
using Keel.Scenes;
using Keel.Timing;

namespace Keel.Tests.Cameras;

public class CameraBrainTests
{
    [Fact]
    public void Highest_priority_drives_the_camera_and_a_raised_priority_takes_over_on_the_next_update()
    {
        var rig = new CameraRig();
        var race = CameraRig.StaticCamera("Race", 10, new Vector3(1, 2, 3));
        var finish = CameraRig.StaticCamera("Finish", 5, new Vector3(-4, 5, 6));
        finish.FieldOfView = 40f;
        finish.FarClip = 300f;
        var switches = new List<(string? To, string? From)>();
        rig.Brain.CameraActivated += (to, from) => switches.Add((to?.Name, from?.Name));

        Engine.RunFrame();
        Assert.Same(race, rig.Brain.LiveCamera);
        Assert.Equal(new Vector3(1, 2, 3), rig.Output.Position);
        Assert.True(race.IsLive);
        Assert.False(finish.IsLive);

        finish.Priority = 15;
        // Raising a priority does not switch at once; the live camera is chosen again only when a
        // frame runs.
        Assert.Same(race, rig.Brain.LiveCamera);
        Engine.RunFrame();

        Assert.Same(finish, rig.Brain.LiveCamera);
        Assert.Equal(new Vector3(-4, 5, 6), rig.Output.Position);
        Assert.Equal(40f, rig.Output.FieldOfView);
        Assert.Equal(300f, rig.Output.FarClip);
        Assert.Null(rig.Brain.ActiveBlend);
        // One event per switch, none for frames that keep the same camera. The first has no
        // outgoing camera because nothing was live before it.
        Assert.Equal(new (string?, string?)[] { ("Race", null), ("Finish", "Race") }, switches);
    }

    [Fact]
    public void Equal_priorities_go_to_the_camera_enabled_last_and_a_disabled_live_camera_hands_over()
    {
        var rig = new CameraRig();
        var a = CameraRig.StaticCamera("A", 10, Vector3.Zero);
        var b = CameraRig.StaticCamera("B", 10, Vector3.One);
        Engine.RunFrame();
        Assert.Same(b, rig.Brain.LiveCamera);

        // Switching A off and on makes it the one enabled last, so it wins the tie although B was
        // created after it.
        a.Enabled = false;
        a.Enabled = true;
        Engine.RunFrame();
        Assert.Same(a, rig.Brain.LiveCamera);

        a.GameObject.SetActive(false);
        Engine.RunFrame();
        Assert.Same(b, rig.Brain.LiveCamera);
        Assert.Equal(Vector3.One, rig.Output.Position);
    }

    /// <summary>
    /// The eased shares follow 3t² - 2t³: 15 frames give t = 0.25, so 0.1875 - 0.03125 = 0.15625.
    /// Position and field of view must both use the same share.
    /// </summary>
    [Theory]
    [InlineData(CameraBlendStyle.EaseInOut, 15, 0.15625f)]
    [InlineData(CameraBlendStyle.EaseInOut, 30, 0.5f)]
    [InlineData(CameraBlendStyle.EaseInOut, 45, 0.84375f)]
    [InlineData(CameraBlendStyle.Linear, 15, 0.25f)]
    [InlineData(CameraBlendStyle.Linear, 30, 0.5f)]
    public void A_one_second_blend_moves_by_its_curve(CameraBlendStyle style, int frames, float expectedShare)
    {
        var rig = new CameraRig(new CameraBlend(style, 1f));
        CameraRig.StaticCamera("Opening", 10, Vector3.Zero).FieldOfView = 40f;
        var race = CameraRig.StaticCamera("Race", 0, new Vector3(10, 0, 0));
        race.FieldOfView = 80f;
        Engine.RunFrame();

        race.Priority = 20;
        // The frame that notices the new priority already advances the blend, so 15 frames amount
        // to a full quarter second.
        Engine.RunFrames(frames);

        Assert.True(rig.Brain.IsBlending);
        Assert.Equal(10f * expectedShare, rig.Output.Position.X, 3);
        Assert.Equal(40f + 40f * expectedShare, rig.Output.FieldOfView, 3);
    }

    [Fact]
    public void A_blend_ends_exactly_at_its_duration_and_turns_the_shorter_way()
    {
        var rig = new CameraRig(new CameraBlend(CameraBlendStyle.EaseInOut, 1f));
        var opening = CameraRig.StaticCamera("Opening", 10, Vector3.Zero);
        var race = CameraRig.StaticCamera("Race", 0, new Vector3(10, 0, 0));
        race.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        Engine.RunFrame();

        race.Priority = 20;
        Engine.RunFrames(30);
        float halfwayYaw = Keel.Mathematics.Rotations.Angle(Quaternion.Identity, rig.Output.Rotation);
        // The outgoing camera counts as live until the blend ends, not just until the switch.
        Assert.True(opening.IsLive);
        Engine.RunFrames(30);

        Assert.Equal(45f, halfwayYaw, 1);
        // On the 60th frame the blend is gone and the output takes the camera's own position,
        // which is why the next position check can be exact.
        Assert.Null(rig.Brain.ActiveBlend);
        Assert.False(opening.IsLive);
        Assert.Equal(new Vector3(10, 0, 0), rig.Output.Position);
        Assert.Equal(90f, Keel.Mathematics.Rotations.Angle(Quaternion.Identity, rig.Output.Rotation), 2);
    }

    [Fact]
    public void Custom_blends_match_by_camera_names_before_the_default()
    {
        var rig = new CameraRig(new CameraBlend(CameraBlendStyle.EaseInOut, 2f));
        // This entry names both cameras, while the next uses "*" to match any outgoing camera on
        // the way to Finish.
        rig.Brain.CustomBlends.Add(new CustomCameraBlend("Opening", "Race", CameraBlend.Cut));
        rig.Brain.CustomBlends.Add(new CustomCameraBlend("*", "Finish", new CameraBlend(CameraBlendStyle.Linear, 0.5f)));
        var opening = CameraRig.StaticCamera("Opening", 10, Vector3.Zero);
        var race = CameraRig.StaticCamera("Race", 0, new Vector3(10, 0, 0));
        var finish = CameraRig.StaticCamera("Finish", 0, new Vector3(20, 0, 0));
        Engine.RunFrame();

        race.Priority = 20;
        Engine.RunFrame();
        // The full distance after one frame proves the cut was used; the two-second default would
        // barely have moved.
        Assert.Equal(new Vector3(10, 0, 0), rig.Output.Position);

        finish.Priority = 30;
        Engine.RunFrame();
        Assert.Equal(new CameraBlend(CameraBlendStyle.Linear, 0.5f), rig.Brain.ActiveBlend!.Blend);
        // Going from Finish to Opening matches neither entry, since the wildcard covers only the
        // outgoing side, so the default applies.
        Assert.Equal(new CameraBlend(CameraBlendStyle.EaseInOut, 2f), rig.Brain.BlendBetween(finish, opening));
    }

    [Fact]
    public void A_switch_during_a_blend_starts_from_where_the_view_was()
    {
        var rig = new CameraRig(new CameraBlend(CameraBlendStyle.Linear, 1f));
        CameraRig.StaticCamera("A", 10, Vector3.Zero);
        var b = CameraRig.StaticCamera("B", 0, new Vector3(10, 0, 0));
        var c = CameraRig.StaticCamera("C", 0, new Vector3(10, 10, 0));
        Engine.RunFrame();
        b.Priority = 20;
        Engine.RunFrames(30);
        // Half way through a linear blend from A to B, this is about (5, 0, 0).
        var midway = rig.Output.Position;

        c.Priority = 30;
        Engine.RunFrame();

        // The new blend starts from the interrupted view, which belongs to no camera, so From is
        // null. One frame later the output is near (5.083, 0.167, 0); starting from B instead
        // would make it jump to x = 10.
        Assert.Null(rig.Brain.ActiveBlend!.From);
        var expected = Vector3.Lerp(midway, new Vector3(10, 10, 0), 1f / 60f);
        Assert.Equal(expected.X, rig.Output.Position.X, 3);
        Assert.Equal(expected.Y, rig.Output.Position.Y, 3);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0.5f)]
    public void Blends_freeze_with_the_game_clock_unless_the_brain_ignores_time_scale(bool ignoreTimeScale, float expectedShare)
    {
        var rig = new CameraRig(new CameraBlend(CameraBlendStyle.Linear, 1f));
        rig.Brain.IgnoreTimeScale = ignoreTimeScale;
        CameraRig.StaticCamera("A", 10, Vector3.Zero);
        var b = CameraRig.StaticCamera("B", 0, new Vector3(10, 0, 0));
        Engine.RunFrame();

        // Stopped only after A is live, so just the blend is affected. The switch to B still
        // happens at zero time scale, but its share stays 0 unless the brain ignores the scale,
        // when 30 frames reach 0.5.
        Time.TimeScale = 0f;
        b.Priority = 20;
        Engine.RunFrames(30);

        Assert.Same(b, rig.Brain.LiveCamera);
        Assert.Equal(10f * expectedShare, rig.Output.Position.X, 3);
    }

    [Fact]
    public void Without_any_virtual_camera_the_real_camera_is_left_alone()
    {
        var rig = new CameraRig();
        rig.Output.Position = new Vector3(3, 3, 3);
        rig.Output.FieldOfView = 75f;

        // Several frames run so that a brain writing a default view when it finds no camera would
        // overwrite the values set above.
        Engine.RunFrames(3);

        Assert.Null(rig.Brain.LiveCamera);
        Assert.Equal(new Vector3(3, 3, 3), rig.Output.Position);
        Assert.Equal(75f, rig.Output.FieldOfView);
    }
}
