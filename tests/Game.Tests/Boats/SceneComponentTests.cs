/*
 * Checks small scene components one at a time: object switching, clip events, label fading, blob
 * shadows, facing, spinning, scale limits, enable events, particles and clip playback. Each test
 * starts from a fresh TestScene, builds bare objects in code, runs frames and compares the outcome
 * with values worked out by hand. Components that read their settings on activation are added to
 * an inactive object, set up, and only then switched on. Sixty frames make one second of real
 * time, which the frame counts rely on.
 */
using System.Numerics;
using Keel;
using Keel.Effects;
using Keel.Mathematics;
using Keel.Physics;
using Keel.Rendering;
using Keel.Scenes;
using Keel.Timing;
using Keel.UI;

// Not Game.Tests.Boats: that namespace would hide the game's Boats.Resources from the other test folders.
namespace Game.Tests.Racers;

public class SceneComponentTests
{
    public SceneComponentTests() => TestScene.Start();

    /// <summary>
    /// Only the expected vector is normalized, so the actual one must already have unit length; a
    /// right direction with a wrong length fails too.
    /// </summary>
    private static void AssertDirection(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(Vector3.Normalize(expected), actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The tag is what makes this the main camera, which components look up when they are given no
    /// camera of their own.
    /// </summary>
    private static Camera AddCamera(Vector3 position, Quaternion rotation)
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.SetPositionAndRotation(position, rotation);
        return camera;
    }

    /// <summary>
    /// There are three objects, so −1 and 3 lie just outside the list on either side: both hide
    /// every object instead of throwing, while 1 shows the middle one alone.
    /// </summary>
    [Theory]
    [InlineData(-1, new[] { false, false, false })]
    [InlineData(1, new[] { false, true, false })]
    [InlineData(3, new[] { false, false, false })]
    public void The_state_changer_shows_only_the_chosen_object(int state, bool[] active)
    {
        var changer = new GameObject("States").AddComponent<ObjectStateChanger>();
        for (int i = 0; i < 3; i++) changer.states.Add(new GameObject($"State {i}"));
        changer.SetState(state);
        Assert.Equal(active, changer.states.Select(s => s.ActiveSelf));
    }

    [Fact]
    public void Animation_events_call_actions_by_index_and_an_index_past_the_list_does_nothing()
    {
        var obj = new GameObject("Actions");
        // Kept inactive until the actions and the clip are in place, so playback starts with the
        // complete event list.
        obj.SetActive(false);
        var actions = obj.AddComponent<AnimationActions>();
        var called = new List<int>();
        for (int i = 0; i < 2; i++)
        {
            // A for loop has one shared variable, so a listener capturing i would add 2 for both
            // actions; the copy gives each its own index.
            int index = i;
            var list = new EventList();
            list.AddListener(() => called.Add(index));
            actions.actions.Add(list);
        }
        var player = obj.AddComponent<ClipPlayer>();
        player.Clips.Add(new Clip
        {
            Name = "wave",
            Length = 0.5f,
            Events =
            {
                new ClipEvent { Time = 0.1f, Function = nameof(AnimationActions.CallEvent), IntParameter = 1 },
                new ClipEvent { Time = 0.2f, Function = nameof(AnimationActions.CallEvent), IntParameter = 2 },
                new ClipEvent { Time = 0.3f, Function = nameof(AnimationActions.CallEvent), IntParameter = -1 },
                new ClipEvent { Time = 0.4f, Function = nameof(AnimationActions.CallEvent), IntParameter = 0 },
            },
        });
        obj.SetActive(true);
        // Runs past the clip's 0.5 s so that all four events fire. With two actions, indexes 2 and
        // −1 are skipped without stopping the later event at 0.4 s, which leaves 1 and then 0.
        TestScene.RunUntilGameTime(0.6);
        Assert.Equal(new[] { 1, 0 }, called);
    }

    [Fact]
    public void The_canvas_group_alpha_is_written_only_when_the_rectangle_goes_off_or_comes_back_on_screen()
    {
        AddCamera(Vector3.Zero, Quaternion.Identity);
        var canvas = new GameObject("Label").AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        // 100 × 50 units at a scale of 0.01 make a label 1 m wide and 0.5 m high, 10 m in front of
        // the camera and well inside the view.
        canvas.RectTransform.SizeDelta = new Vector2(100, 50);
        canvas.Transform.LocalScale = new Vector3(0.01f);
        canvas.Transform.Position = new Vector3(0, 0, 10);
        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        var toggle = canvas.GameObject.AddComponent<ToggleCanvasGroupOutsideCamera>();

        // A fade run by someone else keeps its value while the label stays in view.
        group.Alpha = 0.4f;
        Engine.RunFrames(130);
        Assert.Equal(0.4f, group.Alpha);

        // Behind the camera the alpha drops to 0 once. The 0.3 set afterwards must survive, since
        // the label is already counted as hidden and nothing has changed.
        canvas.Transform.Position = new Vector3(0, 0, -10);
        Engine.RunFrames(MaxCheck);
        Assert.Equal(0f, group.Alpha);
        Assert.False(toggle.IsShown);
        group.Alpha = 0.3f;
        Engine.RunFrames(MaxCheck);
        Assert.Equal(0.3f, group.Alpha);

        // Coming back writes a full 1, not the 0.4 or 0.3 held earlier: the component does not
        // remember the alpha it replaced.
        canvas.Transform.Position = new Vector3(3, 0, 10);
        Engine.RunFrames(MaxCheck);
        Assert.Equal(1f, group.Alpha);
    }

    /// <summary>
    /// The component does not look on every frame, so a test waits one frame more than its
    /// MaxCheckFrames before expecting a change to show.
    /// </summary>
    private const int MaxCheck = ToggleCanvasGroupOutsideCamera.MaxCheckFrames + 1;

    /// <summary>
    /// Builds the caster on an inactive object, so that its fields and position are set before it
    /// wakes and makes its shadow. The layers argument is a bit mask, not a layer number.
    /// </summary>
    private static BlobShadowCaster Caster(Vector3 position, bool stick, int layers)
    {
        var boat = new GameObject("Boat");
        boat.SetActive(false);
        boat.Transform.Position = position;
        var caster = boat.AddComponent<BlobShadowCaster>();
        caster.stickToGround = stick;
        caster.projectionLayers = layers;
        caster.offsetFromGround = 0.05f;
        caster.shadowSize = new Vector3(2, 2, 2);
        boat.SetActive(true);
        return caster;
    }

    [Fact]
    public void A_sticking_blob_shadow_lies_on_the_ground_below_and_hides_with_no_ground_within_reach()
    {
        // The ground box is 1 m high and centred at −0.5, so its top is at y = 0 and the shadow
        // belongs at the 0.05 offset. The roof fills 1.1 to 1.3, between the caster at 1.5 and the
        // ground; its layer is not in the mask, so the shadow must pass through it.
        const int groundLayer = 11, otherLayer = 12;
        var ground = new GameObject("Ground") { Layer = groundLayer };
        ground.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        var roof = new GameObject("Roof") { Layer = otherLayer };
        roof.AddComponent<BoxCollider>().Size = new Vector3(20, 0.2f, 20);
        roof.Transform.Position = new Vector3(0, 1.2f, 0);
        var caster = Caster(new Vector3(2, 1.5f, 3), stick: true, layers: 1 << groundLayer);
        var shadow = caster.Shadow!;
        Assert.Equal(BlobShadowCaster.ShadowName, shadow.Name);
        Assert.Equal(-5, shadow.SortingOrder);
        Assert.Equal(new Vector3(2, 2, 2), shadow.Transform.LocalScale);

        Engine.RunFrame();
        Assert.True(shadow.Visible);
        Assert.True(Vector3.Distance(new Vector3(2, 0.05f, 3), shadow.Transform.Position) < 1e-3f, $"shadow at {shadow.Transform.Position}");
        AssertDirection(-Vector3.UnitY, shadow.Transform.Forward);

        // 1 m above the object plus 5 m of reach: ground 6.5 m below the ray's start is out of reach.
        caster.Transform.Position = new Vector3(2, 5.5f, 3);
        Engine.RunFrame();
        Assert.False(shadow.Visible);

        // From 3.5 m the ray starts 4.5 m above the ground, inside its 6 m length, so the hidden
        // shadow returns and follows the object's new x and z.
        caster.Transform.Position = new Vector3(-4, 3.5f, 1);
        Engine.RunFrame();
        Assert.True(shadow.Visible);
        Assert.True(Vector3.Distance(new Vector3(-4, 0.05f, 1), shadow.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void A_blob_shadow_that_does_not_stick_stays_under_its_object_and_flat_however_it_turns()
    {
        // With an empty layer mask there is nothing to project on, yet the shadow must still show,
        // as this mode does not look for ground.
        var caster = Caster(new Vector3(0, 2, 0), stick: false, layers: 0);
        caster.Transform.Rotation = EulerAngles.ToQuaternion(20, 70, -15);
        Engine.RunFrame();
        var shadow = caster.Shadow!;
        Assert.True(shadow.Visible);
        // Forward down and up along +z fix the whole orientation, so none of the object's pitch,
        // yaw or roll may reach the shadow.
        AssertDirection(-Vector3.UnitY, shadow.Transform.Forward);
        AssertDirection(Vector3.UnitZ, shadow.Transform.Up);

        // The override replaces the 2 m size on all three axes; it does not multiply it.
        caster.OverrideScale(0.7f);
        Assert.Equal(new Vector3(0.7f), shadow.Transform.LocalScale);
    }

    [Fact]
    public void Billboards_turn_with_the_camera_keeping_their_own_rotation_unless_told_not_to()
    {
        var camera = AddCamera(new Vector3(0, 5, -10), EulerAngles.ToQuaternion(0, 30, 0));
        var own = EulerAngles.ToQuaternion(0, 10, 0);
        var keeping = new GameObject("Tree");
        keeping.Transform.Rotation = own;
        keeping.AddComponent<Billboard>();
        var ignoring = new GameObject("Sign");
        ignoring.Transform.Rotation = own;
        ignoring.AddComponent<Billboard>().ignoreOriginalRotation = true;
        Engine.RunFrame();
        // Both turns are about y, so they add up: 30° from the camera and 10° of its own make 40°.
        // The sign drops its 10° and ends at the camera's 30°.
        Assert.True(Rotations.Angle(EulerAngles.ToQuaternion(0, 40, 0), keeping.Transform.Rotation) < 0.01f);
        Assert.True(Rotations.Angle(camera.Transform.Rotation, ignoring.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void Facing_components_point_along_the_view_to_the_centre_or_at_a_fixed_rotation()
    {
        AddCamera(new Vector3(0, 4, -6), Quaternion.Identity);
        var label = new GameObject("Label");
        label.Transform.Position = new Vector3(3, 1, 4);
        label.AddComponent<TurnToCamera>();
        var flag = new GameObject("Flag");
        flag.Transform.Position = new Vector3(10, 0, 0);
        flag.AddComponent<TurnToCenterWhenEnabled>();
        var centre = new GameObject("Centre");
        centre.Transform.Rotation = EulerAngles.ToQuaternion(0, 45, 0);
        centre.AddComponent<TurnToCenterWhenEnabled>();
        var parent = new GameObject("Parent");
        parent.Transform.Rotation = EulerAngles.ToQuaternion(30, 60, 0);
        var pinned = new GameObject("Pinned");
        pinned.Transform.SetParent(parent.Transform);
        pinned.AddComponent<FixedRotation>().SetFixedRotation(new Vector3(0, 90, 0));
        Engine.RunFrame();

        // The label looks away from the camera, along position minus camera: (3, 1, 4) − (0, 4,
        // −6) = (3, −3, 10).
        AssertDirection(new Vector3(3, -3, 10), label.Transform.Forward);
        // From (10, 0, 0) the way to the world's origin is −x. The object already at the origin
        // has no direction to turn to, so it keeps its 45°.
        AssertDirection(-Vector3.UnitX, flag.Transform.Forward);
        Assert.True(Rotations.Angle(EulerAngles.ToQuaternion(0, 45, 0), centre.Transform.Rotation) < 0.01f);
        // The fixed rotation holds in world space: a yaw of 90° faces +x although the parent is
        // pitched and turned.
        AssertDirection(Vector3.UnitX, pinned.Transform.Forward);
    }

    /// <summary>
    /// Sixty frames are one real second, so 90° a second gives 90° on the unscaled clock and 45° at
    /// half time scale.
    /// </summary>
    [Theory]
    [InlineData(false, 45f)]
    [InlineData(true, 90f)]
    public void Constant_rotation_turns_by_the_scaled_or_the_real_frame_time(bool unscaled, float degrees)
    {
        Time.TimeScale = 0.5f;
        var spinner = new GameObject("Spinner");
        spinner.Transform.Rotation = EulerAngles.ToQuaternion(90, 0, 0);
        var rotation = spinner.AddComponent<ConstantRotation>();
        rotation.rotation = new Vector3(0, 0, 90);
        rotation.useUnscaledDelta = unscaled;
        var multi = new GameObject("Multi").AddComponent<ConstantRotationMultiTarget>();
        multi.rotation = new Vector3(0, 90, 0);
        multi.useUnscaledDelta = unscaled;
        var wheels = new[] { new GameObject("Wheel 0"), new GameObject("Wheel 1") };
        foreach (var wheel in wheels) multi.targets.Add(wheel.Transform);
        var empty = new GameObject("Empty").AddComponent<ConstantRotationMultiTarget>();

        Engine.RunFrames(60);
        // About its own (tipped) axes: local Z turns the object's up away from world -Z.
        Assert.True(Rotations.Angle(EulerAngles.ToQuaternion(90, 0, 0) * EulerAngles.ToQuaternion(0, 0, degrees), spinner.Transform.Rotation) < 0.05f);
        foreach (var wheel in wheels)
            Assert.True(Rotations.Angle(EulerAngles.ToQuaternion(0, degrees, 0), wheel.Transform.Rotation) < 0.05f);
        // A component with no targets removes itself, while the single-target one falls back to
        // its own transform.
        Assert.True(empty.IsDestroyed);
        Assert.Same(spinner.Transform, rotation.target);
    }

    [Fact]
    public void The_scale_limit_lowers_only_the_limited_axes_once_the_transform_changes()
    {
        var obj = new GameObject("Grows");
        var limit = obj.AddComponent<MaxScaleLimit>();
        limit.limitX = true;
        limit.maxX = 2f;
        limit.limitZ = true;
        limit.maxZ = 0.5f;
        // X is cut from 3 to 2, y has no limit and stays at 3, and z at 0.4 is under its 0.5 and
        // is not raised to it.
        obj.Transform.LocalScale = new Vector3(3, 3, 0.4f);
        Engine.RunFrame();
        Assert.Equal(new Vector3(2, 3, 0.4f), obj.Transform.LocalScale);

        // A second change shows that the limit keeps watching: now x is under its maximum and only
        // z is cut, from 9 to 0.5.
        obj.Transform.LocalScale = new Vector3(1, 5, 9);
        Engine.RunFrame();
        Assert.Equal(new Vector3(1, 5, 0.5f), obj.Transform.LocalScale);
    }

    [Fact]
    public void The_enable_event_runs_on_every_enable_until_the_component_removes_itself()
    {
        var obj = new GameObject("Door");
        // Starts inactive so that the listener is there before the first enable; the two
        // activations then give exactly two calls.
        obj.SetActive(false);
        var enable = obj.AddComponent<EnableEvent>();
        int calls = 0;
        enable.enabledEvent.AddListener(() => calls++);
        obj.SetActive(true);
        obj.SetActive(false);
        obj.SetActive(true);
        Assert.Equal(2, calls);

        enable.DestroyThisComponent();
        // A frame passes before the next enable, so the test does not depend on whether the
        // removal is immediate.
        Engine.RunFrame();
        obj.SetActive(false);
        obj.SetActive(true);
        Assert.Equal(2, calls);
        Assert.Null(obj.GetComponent<EnableEvent>());
    }

    [Fact]
    public void The_particle_callback_runs_once_the_system_has_stopped_and_its_last_particle_died()
    {
        var obj = new GameObject("Splash");
        obj.SetActive(false);
        var system = obj.AddComponent<ParticleSystem>();
        system.Main.PlayOnAwake = false;
        system.Main.StartLifetime = 0.5f;
        system.Main.StopAction = ParticleStopAction.Callback;
        system.Emission.RateOverTime = 20f;
        var callback = obj.AddComponent<ParticleCallback>();
        int calls = 0;
        callback.action = new EventList();
        callback.action.AddListener(() => calls++);
        obj.SetActive(true);

        system.Play();
        // Half a second at 20 a second leaves particles of many ages. Ten frames after the stop
        // the youngest have lived under 0.25 s of their 0.5 s, so no call yet; after 50 frames all
        // are dead and the call has come once, without repeating.
        Engine.RunFrames(30);
        system.Stop();
        Engine.RunFrames(10);
        Assert.Equal(0, calls);
        Engine.RunFrames(40);
        Assert.Equal(1, calls);
    }

    private static Clip Clip(string name) => new() { Name = name, Length = 1f };

    [Fact]
    public void A_clip_component_adds_its_clip_as_the_default_and_plays_it_at_start_or_when_asked()
    {
        var automatic = new GameObject("Automatic").AddComponent<PlayAnimationClip>();
        automatic.clip = Clip("bob");
        automatic.wrapMode = PlayAnimationClip.WrapMode.Loop;
        var manual = new GameObject("Manual").AddComponent<PlayAnimationClip>();
        manual.clip = Clip("wave");
        manual.automatically = false;
        Engine.RunFrame();

        // The component brings its own ClipPlayer, so the test adds none, and it writes the wrap
        // mode onto the clip itself as Loop.
        var player = automatic.GetComponent<ClipPlayer>()!;
        Assert.True(player.IsPlaying);
        Assert.Equal("bob", player.CurrentClip!.Name);
        Assert.Equal("bob", player.DefaultClip);
        Assert.True(automatic.clip.Loop);
        var idle = manual.GetComponent<ClipPlayer>()!;
        Assert.False(idle.IsPlaying);
        Assert.False(idle.PlayAutomatically);

        manual.Play();
        Assert.True(idle.IsPlaying);
        Assert.Equal("wave", idle.DefaultClip);
        // Playing again must reuse the clip already in the player; a second copy would make the
        // list grow with each call.
        manual.Play();
        Assert.Single(idle.Clips);
    }

    /// <summary>
    /// With even, independent picks the chance that 60 rounds miss one of three clips is about 8 in
    /// 100 billion, so the test can demand all three without a fixed seed.
    /// </summary>
    [Fact]
    public void The_random_clip_component_plays_one_of_its_clips_each_time_it_is_enabled()
    {
        var obj = new GameObject("Dancer");
        obj.SetActive(false);
        var random = obj.AddComponent<PlayRandomAnimFromList>();
        random.animations.AddRange(new[] { Clip("a"), Clip("b"), Clip("c") });
        var seen = new HashSet<string>();
        for (int i = 0; i < 60; i++)
        {
            obj.SetActive(true);
            var player = obj.GetComponent<ClipPlayer>()!;
            Assert.True(player.IsPlaying);
            Assert.Equal(player.DefaultClip, player.CurrentClip!.Name);
            seen.Add(player.CurrentClip.Name);
            obj.SetActive(false);
        }
        // A HashSet promises no order, so the names are sorted before the comparison.
        Assert.Equal(new[] { "a", "b", "c" }, seen.Order());
        // Still three clips after 60 enables: enabling again must not add the list to the player a
        // second time.
        Assert.Equal(3, obj.GetComponent<ClipPlayer>()!.Clips.Count);
    }
}
