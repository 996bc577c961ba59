/*
 * Exercises a target group that moves its own transform to the weighted centre of its members, and
 * a virtual camera that follows and frames it. Each test adds members, runs one frame so the group
 * recomputes, then reads the group or what the rig's camera can see. The rig field is initialised
 * before the group, since it starts the engine the group lives in.
 */
using System.Numerics;
using Keel.Cameras;
using Keel.Scenes;

namespace Keel.Tests.Cameras;

public class CameraTargetGroupTests
{
    private readonly CameraRig _rig = new();
    private readonly CameraTargetGroup _group = new GameObject("Group").AddComponent<CameraTargetGroup>();

    private static Transform At(string name, Vector3 position)
    {
        var t = new GameObject(name).Transform;
        t.Position = position;
        return t;
    }

    [Fact]
    public void The_group_transform_follows_the_weighted_centre_and_keeps_its_rotation()
    {
        var boat = At("Boat", new Vector3(0, 0, 0));
        var ahead = At("Ahead", new Vector3(10, 0, 20));
        // Weights 3 and 1 give x = (3·0 + 1·10) / 4 = 2.5 and z = (3·0 + 1·20) / 4 = 5.
        _group.AddMember(boat, 3f, 2f);
        _group.AddMember(ahead, 1f, 0f);
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        _group.Transform.Rotation = heading;

        Engine.RunFrame();

        Assert.Equal(new Vector3(2.5f, 0, 5), _group.Transform.Position);
        Assert.Equal(heading, _group.Transform.Rotation);
        // The radius reaches the farthest member edge: Ahead lies about 16.8 away with radius 0,
        // while Boat reaches only about 5.6 + 2 = 7.6.
        Assert.Equal(Vector3.Distance(new Vector3(2.5f, 0, 5), ahead.Position), _group.Radius, 4);
    }

    [Fact]
    public void Members_are_unique_and_can_be_found_and_removed()
    {
        var boat = At("Boat", Vector3.Zero);
        var ahead = At("Ahead", Vector3.UnitZ);

        _group.AddMember(boat, 0.8f, 2f);
        _group.AddMember(ahead, 1f, 1f);
        // Adding a member again overwrites its weight and radius in place, so the count stays 2
        // and Boat keeps index 0.
        _group.AddMember(boat, 0.5f, 3f);

        Assert.Equal(2, _group.MemberCount);
        Assert.Equal(0, _group.FindMember(boat));
        Assert.Equal(0.5f, _group.Members[0].Weight);
        Assert.Equal(3f, _group.Members[0].Radius);
        Assert.True(_group.RemoveMember(boat));
        Assert.False(_group.RemoveMember(boat));
        Assert.Equal(-1, _group.FindMember(boat));
        // Ahead moves down from index 1 once Boat is removed.
        Assert.Equal(0, _group.FindMember(ahead));
    }

    [Fact]
    public void An_empty_group_or_one_with_only_dead_or_weightless_members_stays_put()
    {
        _group.Transform.Position = new Vector3(4, 5, 6);
        var gone = At("Gone", new Vector3(100, 0, 0));
        _group.AddMember(At("Weightless", new Vector3(-100, 0, 0)), 0f, 1f);
        _group.AddMember(gone, 1f, 1f);
        // Destroyed at once, so the group meets a dead target within the very next frame. Either
        // member would drag the centre far along x if it were counted.
        GameObject.DestroyImmediate(gone.GameObject);

        Engine.RunFrame();

        Assert.True(_group.IsEmpty);
        Assert.Equal(new Vector3(4, 5, 6), _group.Transform.Position);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Framing_backs_the_camera_off_until_members_20_m_apart_fit_the_view(bool frame, bool expectBothVisible)
    {
        _group.AddMember(At("Left", new Vector3(-10, 0, 30)), 1f, 1f);
        _group.AddMember(At("Right", new Vector3(10, 0, 30)), 1f, 1f);
        // The group centre is (0, 0, 30), so without framing the camera stands at (0, 2, 25), only
        // about 5 m from members 10 m to either side.
        var vcam = CameraRig.Follower(_group.Transform, new Vector3(0, 2, -5));
        vcam.Aim = AimMode.LookAtTarget;
        vcam.LookAt = _group.Transform;
        vcam.FrameTargetGroup = frame;

        Engine.RunFrame();

        // The points are the outer edges of the members: 10 m plus a radius of 1.
        bool visible = InView(new Vector3(-11, 0, 30)) && InView(new Vector3(11, 0, 30));
        Assert.Equal(expectBothVisible, visible);
    }

    [Fact]
    public void A_group_authored_in_a_template_frames_each_copy_s_own_members()
    {
        using var content = new Keel.Tests.Content.ContentFolder();
        content.Write("rig", """
            { "kind": "template", "name": "Rig", "children": [
                { "name": "Group", "components": [ { "type": "CameraTargetGroup", "members": [
                    { "target": { "ref": "Ahead" }, "weight": 0.5, "radius": 2 },
                    { "target": { "ref": "Boat" } } ] } ] },
                { "name": "Ahead", "position": [0, 0, 30] },
                { "name": "Boat" } ] }
            """);
        var template = content.Library.LoadTemplate("rig");
        var first = GameObject.Instantiate(template);
        var second = GameObject.Instantiate(template);
        // Only the second copy's Boat moves, so the two centres differ if each group refers to its
        // own children. With weights 0.5 and the default 1, the first gives z = (0.5·30 + 1·0) /
        // 1.5 = 10 and the second (0.5·30 + 1·60) / 1.5 = 50.
        second.Transform.Find("Boat")!.Position = new Vector3(0, 0, 60);

        Engine.RunFrame();

        var group = first.Transform.Find("Group")!.GameObject.GetComponent<CameraTargetGroup>()!;
        Assert.Same(first.Transform.Find("Ahead"), group.Members[0].Target);
        Assert.Equal(2f, group.Members[0].Radius);
        Assert.Equal(1f, group.Members[1].Weight);
        Assert.Equal(new Vector3(0, 0, 10), group.Transform.Position);
        var other = second.Transform.Find("Group")!.GameObject.GetComponent<CameraTargetGroup>()!;
        Assert.Equal(new Vector3(0, 0, 50), other.Transform.Position);
    }

    private bool InView(Vector3 world)
    {
        // A point behind the camera can still project into the 0 to 1 range, so the depth has to
        // be positive as well.
        var v = _rig.Camera.WorldToViewportPoint(world);
        return v.Z > 0f && v.X is >= 0f and <= 1f && v.Y is >= 0f and <= 1f;
    }
}
