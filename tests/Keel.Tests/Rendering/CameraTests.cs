/*
 * Checks the Camera's conversions between world, viewport and screen space, its rays and
 * projection, and how the main camera is chosen. MakeCamera starts a new scene with a 540 by 960
 * screen and places one camera in it, and the tests compare its results with points worked out by
 * hand. The cases fix the conventions callers rely on: the viewport runs from 0 to 1 from bottom
 * left to top right, and its Z is the distance along the forward axis.
 */
using System.Numerics;
using Keel.Input;
using Keel.Mathematics;
using Keel.Rendering;
using Keel.Scenes;

namespace Keel.Tests.Rendering;

public class CameraTests
{
    private const float Eps = 1e-4f;

    /// <summary>
    /// Starts a new scene on each call, so cameras from an earlier call are gone. Tests that need
    /// several cameras call this once and add the others themselves.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 euler, bool orthographic = false)
    {
        TestScene.Start(new EngineOptions { ScreenWidth = 540, ScreenHeight = 960 });
        var obj = new GameObject("cam");
        obj.Transform.Position = position;
        obj.Transform.LocalEulerAngles = euler;
        var cam = obj.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        return cam;
    }

    [Theory]
    // offset in camera space (right, up, forward) → expected side of the viewport centre
    [InlineData(2f, 0f, 10f, 1, 0)]
    [InlineData(-2f, 0f, 10f, -1, 0)]
    [InlineData(0f, 2f, 10f, 0, 1)]
    [InlineData(0f, -2f, 10f, 0, -1)]
    public void Points_right_and_above_the_camera_land_right_and_above_the_viewport_centre(float right, float up, float forward, int sideX, int sideY)
    {
        foreach (var euler in new[] { Vector3.Zero, new Vector3(0, 90, 0), new Vector3(20, -135, 0) })
        {
            var cam = MakeCamera(new Vector3(3, 1, -4), euler);
            var t = cam.Transform;
            // Built from the camera's own axes, so the expected side is the same for each rotation
            // tried.
            var world = t.Position + t.Right * right + t.Up * up + t.Forward * forward;
            var v = cam.WorldToViewportPoint(world);
            Assert.Equal(forward, v.Z, 3);
            // Rounding to four decimals turns float noise around the centre into 0, so that Sign
            // can return 0 for a centred point.
            Assert.Equal(sideX, Math.Sign(MathF.Round(v.X - 0.5f, 4)));
            Assert.Equal(sideY, Math.Sign(MathF.Round(v.Y - 0.5f, 4)));
        }
    }

    [Fact]
    public void A_quarter_turn_of_yaw_looks_along_plus_x_with_minus_z_on_the_right()
    {
        var cam = MakeCamera(Vector3.Zero, new Vector3(0, 90, 0));
        var ahead = cam.WorldToViewportPoint(new Vector3(10, 0, 0));
        Assert.Equal(0.5f, ahead.X, 4);
        Assert.Equal(0.5f, ahead.Y, 4);
        Assert.True(ahead.Z > 0);
        // With forward along +X the camera's right is -Z, so a point at z = -1 lies right of the
        // centre.
        Assert.True(cam.WorldToViewportPoint(new Vector3(10, 0, -1)).X > 0.5f);
    }

    [Fact]
    public void The_edges_of_the_vertical_field_of_view_map_to_the_top_and_bottom_of_the_viewport()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        cam.FieldOfView = 90f;
        // Half of 90 degrees is 45, whose tangent is 1, so at depth 5 the view reaches 5 units up
        // and down.
        Assert.Equal(1f, cam.WorldToViewportPoint(new Vector3(0, 5, 5)).Y, 4);
        Assert.Equal(0f, cam.WorldToViewportPoint(new Vector3(0, -5, 5)).Y, 4);
        // The field of view is vertical, so the width follows from the aspect: 5 * 540 / 960 =
        // 2.8125.
        float halfWidth = 5f * Screen.AspectRatio;
        Assert.Equal(1f, cam.WorldToViewportPoint(new Vector3(halfWidth, 0, 5)).X, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Viewport_and_world_points_round_trip(bool orthographic)
    {
        var cam = MakeCamera(new Vector3(-2, 5, 7), new Vector3(25, 210, 10), orthographic);
        cam.OrthographicSize = 4f;
        foreach (var vp in new[] { new Vector3(0.5f, 0.5f, 3f), new Vector3(0.1f, 0.9f, 12f), new Vector3(1f, 0f, 0.5f), new Vector3(0.73f, 0.21f, 250f) })
        {
            var world = cam.ViewportToWorldPoint(vp);
            var back = cam.WorldToViewportPoint(world);
            // The tolerance grows with depth, since float error does too: 0.001 up to depth 1 and
            // 0.25 at depth 250.
            Assert.True(Vector3.Distance(vp, back) < 1e-3f * MathF.Max(1f, vp.Z), $"{vp} came back as {back}");
            var screen = cam.WorldToScreenPoint(world);
            Assert.True(Vector3.Distance(world, cam.ScreenToWorldPoint(screen)) < 1e-3f * MathF.Max(1f, vp.Z));
        }
    }

    [Fact]
    public void Orthographic_size_is_half_the_view_height_regardless_of_distance()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero, orthographic: true);
        cam.OrthographicSize = 3f;
        cam.Aspect = 2f;
        foreach (float z in new[] { 1f, 40f })
        {
            // Size 3 gives a half height of 3, and aspect 2 a half width of 6. The point (6, 3) is
            // thus the top right corner at either distance.
            var top = cam.WorldToViewportPoint(new Vector3(6f, 3f, z));
            Assert.Equal(1f, top.X, 4);
            Assert.Equal(1f, top.Y, 4);
            Assert.Equal(z, top.Z, 4);
        }
        var ray = cam.ViewportPointToRay(new Vector3(0f, 0f, 0f));
        // Viewport (0, 0) is the bottom left corner. The ray starts there on the near plane and
        // runs parallel to the forward axis.
        Assert.True(Vector3.Distance(new Vector3(-6f, -3f, cam.NearClip), ray.Origin) < Eps);
        Assert.True(Vector3.Distance(Vector3.UnitZ, ray.Direction) < Eps);
    }

    [Fact]
    public void A_ray_through_the_screen_centre_runs_along_the_forward_axis_from_the_near_plane()
    {
        var cam = MakeCamera(new Vector3(1, 2, 3), new Vector3(30, 45, 0));
        var ray = cam.ScreenPointToRay(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        Assert.True(Vector3.Distance(cam.Transform.Forward, ray.Direction) < Eps);
        Assert.True(Vector3.Distance(cam.Transform.Position + cam.Transform.Forward * cam.NearClip, ray.Origin) < Eps);

        var corner = cam.ScreenPointToRay(new Vector2(Screen.Width, Screen.Height));
        // Any distance would do: each point on the ray must project back to the corner it was cast
        // through.
        var hit = corner.GetPoint(10f);
        var vp = cam.WorldToViewportPoint(hit);
        Assert.Equal(1f, vp.X, 3);
        Assert.Equal(1f, vp.Y, 3);
    }

    [Fact]
    public void Projection_maps_the_near_and_far_planes_to_minus_one_and_one()
    {
        var cam = MakeCamera(new Vector3(4, 0, 0), new Vector3(0, 90, 0));
        cam.NearClip = 0.5f;
        cam.FarClip = 200f;
        foreach (var (distance, expected) in new[] { (0.5f, -1f), (200f, 1f) })
        {
            // The camera stands at x = 4 and looks along +X, so x = 4 + distance is that far
            // ahead. W carries this distance, and dividing Z by it gives the depth from -1 to 1.
            var clip = Vector4.Transform(new Vector4(4f + distance, 0, 0, 1), cam.ViewProjectionMatrix);
            Assert.Equal(expected, clip.Z / clip.W, 3);
            Assert.Equal(distance, clip.W, 3);
        }
    }

    [Fact]
    public void Aspect_follows_the_screen_until_set()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.Equal(540f / 960f, cam.Aspect, 5);
        Screen.SetSize(1000, 500);
        Assert.Equal(2f, cam.Aspect, 5);
        cam.Aspect = 1.5f;
        Screen.SetSize(100, 100);
        // A value set by hand survives a resize. ResetAspect then returns to the screen, now 100 /
        // 100 = 1.
        Assert.Equal(1.5f, cam.Aspect, 5);
        cam.ResetAspect();
        Assert.Equal(1f, cam.Aspect, 5);
    }

    [Fact]
    public void Main_prefers_the_tagged_or_flagged_camera_and_skips_disabled_ones()
    {
        var first = MakeCamera(Vector3.Zero, Vector3.Zero);
        var second = new GameObject("second").AddComponent<Camera>();
        var third = new GameObject("third").AddComponent<Camera>();
        // With no tag or flag set, the camera created first is chosen.
        Assert.Same(first, Camera.Main);

        third.GameObject.Tag = Camera.MainCameraTag;
        Assert.Same(third, Camera.Main);

        // The disabled camera keeps its tag, yet the flagged one now wins.
        third.Enabled = false;
        second.IsMain = true;
        Assert.Same(second, Camera.Main);

        // An inactive object rules its camera out just as disabling does, which leaves the plain
        // first one.
        second.GameObject.SetActive(false);
        Assert.Same(first, Camera.Main);

        GameObject.DestroyImmediate(first.GameObject);
        // The two remaining cameras are disabled or inactive, so there is no fallback to them.
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void Cameras_are_listed_by_depth_and_forgotten_after_an_engine_reset()
    {
        var a = MakeCamera(Vector3.Zero, Vector3.Zero);
        a.Depth = 5;
        var b = new GameObject("b").AddComponent<Camera>();
        b.Depth = -1;
        var c = new GameObject("c").AddComponent<Camera>();
        c.Depth = 5;
        var list = new List<Camera>();
        Camera.GetAllCameras(list);
        // Depths sort upwards as -1, 5, 5. The tie between a and c keeps their creation order.
        Assert.Equal(new[] { b, a, c }, list);

        TestScene.Start();
        Assert.Null(Camera.Main);
        Camera.GetAllCameras(list);
        // The list still held three cameras from the earlier call, so this also shows that
        // GetAllCameras clears it first.
        Assert.Empty(list);
    }
}
