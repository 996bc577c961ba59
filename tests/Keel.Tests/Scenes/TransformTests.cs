/*
 * Fixes the conventions for rotation and hierarchy that other code builds on: forward is +z,
 * angles are in degrees, and a child's world placement follows from its parent's scale, rotation
 * and position in that order. Results go through Near, because rotation arithmetic is not exact.
 */
using System.Numerics;
using Keel.Mathematics;
using Keel.Scenes;

namespace Keel.Tests.Scenes;

public class TransformTests
{
    public TransformTests()
    {
        TestScene.Start();
    }

    /// <summary>
    /// Compares by distance, so eps bounds the error of the whole vector and not of each component.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]    // yaw right: forward turns to +x
    [InlineData(90, 0, 0, 0, -1, 0)]   // pitch down
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void Euler_angles_turn_the_forward_axis(float x, float y, float z, float fx, float fy, float fz)
    {
        var t = new GameObject("t").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.Forward);
    }

    /// <summary>
    /// The pitches stay clear of 90 and 270 degrees, where yaw and roll turn about the same axis
    /// and cannot be told apart. A pitch of 350 must not come back as -10. The wider tolerance is
    /// in degrees.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 45, 270)]
    [InlineData(0, 0, 0)]
    [InlineData(80, 200, 10)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z)
    {
        var back = EulerAngles.FromQuaternion(EulerAngles.ToQuaternion(x, y, z));
        Near(new Vector3(x, y, z), back, 1e-2f);
    }

    [Fact]
    public void Euler_angles_apply_z_then_x_then_y()
    {
        var q = EulerAngles.ToQuaternion(90, 90, 0);
        // Pitch 90 turns forward down; the yaw then leaves straight down unchanged.
        Near(new Vector3(0, -1, 0), Vector3.Transform(Vector3.UnitZ, q));
        // Right (+x) is unaffected by pitch, then yaw 90 turns it to -z.
        Near(new Vector3(0, 0, -1), Vector3.Transform(Vector3.UnitX, q));
    }

    [Fact]
    public void World_placement_follows_the_parent_and_survives_reparenting()
    {
        var parent = new GameObject("p").Transform;
        var child = new GameObject("c").Transform;
        child.SetParent(parent);
        child.LocalPosition = new Vector3(0, 0, 2);
        parent.Position = new Vector3(5, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        // The local (0, 0, 2) is doubled to (0, 0, 4), turned by the yaw to (4, 0, 0) and moved by
        // 5, which gives x = 9.
        Near(new Vector3(9, 0, 0), child.Position);

        child.SetParent(null, keepWorldPlacement: true);
        Near(new Vector3(9, 0, 0), child.Position);
        // Without a parent the child has to carry the doubled scale itself to keep its size in the
        // world.
        Near(new Vector3(2, 2, 2), child.LocalScale);

        child.SetParent(parent, keepWorldPlacement: false);
        // Local (9,0,0) under a parent at x=5, yawed 90° (so +x maps to -z) and scaled 2.
        Near(new Vector3(5, 0, -18), child.Position);
        Assert.Equal(0, child.GetSiblingIndex());
    }

    [Fact]
    public void Look_rotation_faces_the_target_with_up_kept()
    {
        var t = new GameObject("t").Transform;
        t.LookAt(new Vector3(10, 0, 10));
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), t.Forward);
        Near(Vector3.UnitY, t.Up);
        // The target lies 45 degrees to the right of +z, and right is forward turned another 90
        // degrees the same way.
        Near(Vector3.Normalize(new Vector3(1, 0, -1)), t.Right);
    }

    [Fact]
    public void A_transform_cannot_become_its_own_descendant()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        b.SetParent(a);
        // b already hangs below a, so this would close a loop that a walk up through the parents
        // could never leave.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }
}
