/*
 * Tests the arrows that point from the screen towards world positions, first through the pooled
 * pointer manager and then through LeaderPointer in a running race. For the first part the
 * constructor sets up a camera, a hidden arrow template and a manager with a settable reference
 * point. TogglePointer gives a target an arrow from the pool, the next frame places and turns it,
 * and PointerOf finds it again. A change to the camera or the reference therefore shows only after
 * another frame.
 */
using System.Numerics;
using Game.Tests.Racers;
using Keel;
using Keel.Content;
using Keel.Rendering;
using Keel.Scenes;
using Keel.UI;

namespace Game.Tests.UI;

/// <summary>Screen arrows towards world points: where they sit, how they turn and fade, and their pool.</summary>
public class UIPointerTests
{
    private sealed class Target(Vector3 at) : IPointable
    {
        public Vector3 At = at;
        public Vector3 GetPointerTarget() => At;
        public Sprite? GetPointerIcon() => null;
    }

    /// <summary>
    /// The base class asks its subclass where to measure from. A plain field lets a test put that
    /// point anywhere without a boat or a race.
    /// </summary>
    private sealed class FixedReferencePointers : UIPointerManagerBase
    {
        public Vector3 Reference;
        public override Vector3 GetReferencePosition() => Reference;
    }

    private readonly UiTestScene _scene = new();
    private readonly FixedReferencePointers _manager;

    public UIPointerTests()
    {
        // A camera at the origin looking along +z, no UI camera (the registry may still name an earlier test's
        // scene); the pointers fill the 1080 x 1920 canvas.
        The.InternalCameraManager = null;
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        var arrow = RectTransform.CreateObject("Arrow", _scene.Canvas.RectTransform);
        // Anchored to the lower left corner, so AnchoredPosition counts from there; ViewportOf
        // depends on this.
        arrow.AnchorMin = arrow.AnchorMax = Vector2.Zero;
        arrow.GameObject.AddComponent<Image>();
        var pointer = arrow.GameObject.AddComponent<UIPointer>();
        pointer.canvasGroup = arrow.GameObject.AddComponent<CanvasGroup>();
        arrow.GameObject.SetActive(false);
        var rect = RectTransform.CreateObject("Pointers", _scene.Canvas.RectTransform);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        _manager = rect.GameObject.AddComponent<FixedReferencePointers>();
        _manager.pointerTemplate = pointer;
        // The manager fills its pool by the end of this frame, and the pool test reads the count
        // straight after construction.
        Engine.RunFrame();
    }

    /// <summary>
    /// Runs one frame after the toggle so the arrow is already placed for the current camera and
    /// reference. A caller that changes either afterwards has to run another.
    /// </summary>
    private UIPointer Show(Target target)
    {
        _manager.TogglePointer(target, true);
        Engine.RunFrame();
        return _manager.PointerOf(target)!;
    }

    /// <summary>
    /// Turns canvas units into fractions of the screen: (918, 960) becomes (0.85, 0.5). This holds
    /// because the pointers' rect fills the 1080 by 1920 canvas.
    /// </summary>
    private static Vector2 ViewportOf(UIPointer pointer) => RectTransform.Of(pointer.GameObject).AnchoredPosition / new Vector2(1080, 1920);

    /// <summary>
    /// The first four rows give the limits, 0.15 to 0.85 across and 0.3 to 0.8 up. In the last, a
    /// 60 degree view at depth 10 is 10 * tan 30 = 5.77 high from centre to edge and 3.25 wide, so
    /// (1, 1) lands at 0.5 + 1 / 11.55 = 0.587 up and 0.5 + 1 / 6.5 = 0.654 across.
    /// </summary>
    [Theory]
    [InlineData(100f, 0f, 0.85f, 0.5f)]   // far to the right
    [InlineData(-100f, 0f, 0.15f, 0.5f)]  // far to the left
    [InlineData(0f, 100f, 0.5f, 0.8f)]    // above the screen
    [InlineData(0f, -100f, 0.5f, 0.3f)]   // below it
    [InlineData(1f, 1f, 0.654f, 0.587f)]  // on screen: where the camera sees it
    public void An_arrow_is_held_inside_the_safe_region(float x, float y, float expectedX, float expectedY)
    {
        var pointer = Show(new Target(new Vector3(x, y, 10f)));
        var at = ViewportOf(pointer);
        Assert.Equal(expectedX, at.X, 2);
        Assert.Equal(expectedY, at.Y, 2);
    }

    [Fact]
    public void A_target_behind_the_camera_keeps_its_arrow_on_its_own_side()
    {
        // Dividing by a negative depth mirrors x, so a plain projection would put this target on
        // the left. The arrow must still be held at the right limit.
        var pointer = Show(new Target(new Vector3(30f, 0f, -10f)));
        Assert.Equal(0.85f, ViewportOf(pointer).X, 2);
    }

    /// <summary>
    /// The limit itself still counts as far: at exactly 3.0 the arrow stays visible, at 2.9 it
    /// goes.
    /// </summary>
    [Theory]
    [InlineData(3.0f, 1f)]
    [InlineData(2.9f, 0f)]
    public void An_arrow_fades_out_once_the_reference_is_within_three_units_of_its_target(float distance, float alpha)
    {
        var target = new Target(new Vector3(0f, 0f, 10f));
        _manager.Reference = target.At + new Vector3(distance, 0f, 0f);
        var pointer = Show(target);
        // Starts from the opposite alpha, so the check can pass only if the manager really fades
        // the arrow, in either direction.
        pointer.canvasGroup!.Alpha = 1f - alpha;
        UiTestScene.RunFor(3);
        Assert.Equal(alpha, pointer.canvasGroup.Alpha, 2);
    }

    [Theory]
    [InlineData(0f, 10f, 180f)]   // target straight ahead of the reference: the arrow turns half round (it points down at rest)
    [InlineData(10f, 0f, 90f)]    // to the right: a quarter turn anticlockwise takes "down" to "right"
    [InlineData(-10f, 0f, -90f)]  // to the left
    public void An_arrow_turns_towards_its_target_as_seen_from_the_reference(float x, float z, float zDegrees)
    {
        var pointer = Show(new Target(new Vector3(x, 0f, 10f + z)));
        _manager.Reference = new Vector3(0f, 0f, 10f);
        // Show ran its frame with the reference still at the origin, so the turn has to be worked
        // out again.
        Engine.RunFrame();
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, zDegrees * MathF.PI / 180f);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared with 1 and not the components.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, pointer.Transform.Rotation)) > 0.9999f, $"rotation {pointer.Transform.Rotation}");
    }

    [Fact]
    public void The_turn_is_measured_from_where_the_camera_looks()
    {
        // Turned to look along +x, the camera has -z on its right: a target there gets an arrow pointing right.
        Camera.Main!.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var pointer = Show(new Target(new Vector3(10f, 0f, -10f)));
        // From here the target lies 10 units along -z, the camera's right, which must give the
        // same quarter turn as a target to the right of an unturned camera.
        _manager.Reference = new Vector3(10f, 0f, 0f);
        Engine.RunFrame();
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, pointer.Transform.Rotation)) > 0.9999f, $"rotation {pointer.Transform.Rotation}");
    }

    [Fact]
    public void The_pool_grows_past_five_and_takes_back_a_hidden_arrow()
    {
        // The pool is filled before a target is shown, so the sixth target is the first to need a
        // new arrow.
        Assert.Equal(UIPointerManagerBase.POOL_SIZE, _manager.Pool.Count);
        var targets = Enumerable.Range(0, 6).Select(i => new Target(new Vector3(i, 0f, 10f))).ToList();
        foreach (var t in targets) _manager.TogglePointer(t, true);
        Assert.Equal(6, _manager.Pool.Count);
        Assert.Equal(6, targets.Select(t => _manager.PointerOf(t)).Distinct().Count());

        // Fetched while the target is still shown, since hiding it gives the arrow back to the
        // pool.
        var freed = _manager.PointerOf(targets[2])!;
        _manager.TogglePointer(targets[2], false);
        Assert.False(freed.GameObject.ActiveSelf);
        var again = new Target(Vector3.UnitZ * 20f);
        _manager.TogglePointer(again, true);
        Assert.Same(freed, _manager.PointerOf(again));
        // The new target took the freed arrow, so the pool must not have grown to seven.
        Assert.Equal(6, _manager.Pool.Count);

        // Showing a shown target changes nothing.
        var shown = _manager.PointerOf(targets[0]);
        _manager.TogglePointer(targets[0], true);
        Assert.Same(shown, _manager.PointerOf(targets[0]));
        Assert.True(shown!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_shipped_arrow_template_loads_with_its_group_and_icon()
    {
        // Content has to be registered before ContentLibrary.Current is asked for a template.
        GameContent.Register();
        var arrow = ContentLibrary.Current.LoadTemplate("ui/pointer_arrow").GetComponent<UIPointer>()!;
        Assert.NotNull(arrow.canvasGroup);
        Assert.NotNull(arrow.icon);
        arrow.UpdateIcon(null);
        // Without a sprite the icon image is switched off, so no blank picture is drawn over the
        // arrow.
        Assert.False(arrow.icon!.Enabled);
        var pointer = ContentLibrary.Current.LoadTemplate("ui/leader_pointer").GetComponent<LeaderPointer>()!;
        // Compares identity: the leader pointer's reference must resolve to the very template
        // loaded above, not to a second copy.
        Assert.Same(arrow, pointer.pointerTemplate);
    }
}

/// <summary>The leader's arrow in a race: shown only while a bot leads out of view.</summary>
public class LeaderPointerTests
{
    [Fact]
    public void The_arrow_points_at_a_bot_leading_out_of_view_and_goes_when_it_comes_into_view()
    {
        var d = new DrivingScene(bots: true);
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var arrow = RectTransform.CreateObject("Arrow", canvas.RectTransform);
        arrow.GameObject.AddComponent<Image>();
        var template = arrow.GameObject.AddComponent<UIPointer>();
        template.canvasGroup = arrow.GameObject.AddComponent<CanvasGroup>();
        arrow.GameObject.SetActive(false);
        var pointer = RectTransform.CreateObject("Leader", canvas.RectTransform).GameObject.AddComponent<LeaderPointer>();
        pointer.pointerTemplate = template;
        Engine.RunFrame();

        // Behind the start line looking back: every boat is out of view, but the race has not started.
        LookFromBehind(camera, d, backwards: true);
        DrivingScene.Frames(3);
        Assert.Null(pointer.Shown);

        // Doubling the bots' speed puts one of them in the lead within the four seconds run below.
        foreach (var bot in d.Level.Bots) bot.Boat!.SetSpeedMultiplier(2f);
        d.Press(270f);
        DrivingScene.Seconds(4);
        // Places count from zero. Single also throws if no driver, or more than one, holds first
        // place.
        var leader = d.Level.Drivers.Single(r => r.positionInRace == 0);
        Assert.IsType<BotDriver>(leader);
        // Placed again because the boat has moved on since the first call and the camera does not
        // follow it.
        LookFromBehind(camera, d, backwards: true);
        DrivingScene.Frames(2);
        Assert.Same(leader, pointer.Shown?.Driver);
        Assert.True(pointer.PointerOf(pointer.Shown!)!.GameObject.ActiveSelf);

        // Only the view direction changes, so the arrow must go because the leader is now in
        // sight, not because the lead has changed.
        LookFromBehind(camera, d, backwards: false);
        DrivingScene.Frames(2);
        Assert.Null(pointer.Shown);
    }

    /// <summary>
    /// Puts the camera 4 above and 12 behind the boat along z. Identity looks along +z, over the
    /// boat and up the course; the half turn about y looks the other way, with the boats at its
    /// back.
    /// </summary>
    private static void LookFromBehind(Camera camera, DrivingScene d, bool backwards)
    {
        var boat = d.Boat.Transform.Position;
        camera.Transform.Position = boat + new Vector3(0f, 4f, -12f);
        camera.Transform.Rotation = backwards ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : Quaternion.Identity;
    }
}
