/*
 * Drives the touch controls with scripted fingers and checks which events they raise, in which
 * order and with what input. The controls publish through static events, so a log subscribes to
 * them, records one list of names and one of steering updates, and unsubscribes when disposed.
 * Each test presses, moves or releases fingers, runs a frame so that the controls see the change,
 * and compares the log. The scene has a button in the middle of a 1080 by 1920 screen; everywhere
 * else counts as open water.
 */
using System.Numerics;
using Keel;
using Keel.Input;
using Keel.Scenes;
using Keel.UI;

// Not Game.Tests.Boats: that namespace would hide the game's Boats.Resources from the other test folders.
namespace Game.Tests.Racers;

/// <summary>Writes every event of the static controls hub into one log while it lives.</summary>
internal sealed class ControlsLog : IDisposable
{
    public readonly List<string> Events = new();
    public readonly List<(int finger, Vector2 input)> Updates = new();
    /// <summary>Fingers the touch library counted when each input end was raised.</summary>
    public readonly List<int> FingersAtEnd = new();

    public ControlsLog()
    {
        Controls.OnInputUpdate += Update;
        Controls.OnInputChanged += Changed;
        Controls.OnInputStarted += Started;
        Controls.OnInputEnded += Ended;
        Controls.OnControlsToggled += Toggled;
        Controls.OnEnvironmentTap += EnvironmentTap;
        Controls.OnScreenTap += ScreenTap;
    }

    private void Update(Finger f, Vector2 input) => Updates.Add((f.Id, input));
    /// <summary>
    /// Only a zero input is logged by name, so steering does not flood the list; the values
    /// themselves are kept in Updates.
    /// </summary>
    private void Changed(Vector2 input) { if (input == Vector2.Zero) Events.Add("zero"); }
    private void Started(Finger f) => Events.Add($"started {f.Id}");
    /// <summary>
    /// The count is taken inside the handler because the tests need to know whether the lifted
    /// finger is still included at that very moment.
    /// </summary>
    private void Ended() { Events.Add("ended"); FingersAtEnd.Add(Touch.CountFingersNotOverUI()); }
    private void Toggled(bool on) => Events.Add($"toggled {on}");
    private void EnvironmentTap() => Events.Add("environment");
    private void ScreenTap() => Events.Add("screen");

    public void Clear()
    {
        Events.Clear();
        Updates.Clear();
        FingersAtEnd.Clear();
    }

    /// <summary>
    /// The events are static and would keep this log alive and filling up during later tests, so
    /// each subscription is taken back.
    /// </summary>
    public void Dispose()
    {
        Controls.OnInputUpdate -= Update;
        Controls.OnInputChanged -= Changed;
        Controls.OnInputStarted -= Started;
        Controls.OnInputEnded -= Ended;
        Controls.OnControlsToggled -= Toggled;
        Controls.OnEnvironmentTap -= EnvironmentTap;
        Controls.OnScreenTap -= ScreenTap;
    }
}

public class ControlsTests : IDisposable
{
    private const int Width = 1080, Height = 1920;
    private static readonly Vector2 Centre = new(Width / 2f, Height / 2f);
    // Bottom left, well away from the button in the middle.
    private static readonly Vector2 Water = new(300, 400);

    private readonly ScriptedInput _input = new();
    private readonly Controls _controls;
    private readonly ControlsLog _log;

    public ControlsTests()
    {
        // The switch is static too. It is set before the log exists, so no toggle from the setup
        // shows up in a test's events.
        Controls.Enabled = true;
        TestScene.Start(new EngineOptions { Input = _input, ScreenWidth = Width, ScreenHeight = Height });
        _controls = new GameObject("Controls").AddComponent<Controls>();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var button = RectTransform.CreateObject("Button", RectTransform.Of(canvas.GameObject));
        button.SizeDelta = new Vector2(400, 400);
        button.GameObject.AddComponent<Image>();
        Engine.RunFrame();
        // The log is attached last, after a first frame, so it starts empty.
        _log = new ControlsLog();
    }

    public void Dispose()
    {
        _log.Dispose();
        Controls.Enabled = true;
    }

    private void Frame() => Engine.RunFrame();

    /// <summary>
    /// Full deflection is a thirtieth of the screen height, 64 pixels here, so a move of 32 pixels
    /// gives 0.5. On lifting, the end is raised while the finger is still counted, hence a count of
    /// 1 and not 0.
    /// </summary>
    [Fact]
    public void A_finger_steers_from_where_it_went_down_and_lifting_the_last_one_ends_the_input_while_it_is_still_counted()
    {
        _input.Press(0, Water);
        Frame();
        // The finger is processed in the frame it went down, still on its start point.
        Assert.Equal(new[] { "environment", "screen", "started 0", "zero" }, _log.Events);
        Assert.Equal((0, Vector2.Zero), Assert.Single(_log.Updates));

        // 1/60 of the screen height to the right is half a deflection, whatever the screen's width.
        _input.Move(0, Water + new Vector2(Height / 60f, 0));
        Frame();
        Assert.Equal(0.5f, _log.Updates[^1].input.X, 4);
        Assert.Equal(0f, _log.Updates[^1].input.Y, 4);

        _log.Clear();
        _input.Release(0);
        Frame();
        Assert.Equal(new[] { "ended", "zero" }, _log.Events);
        Assert.Equal(new[] { 1 }, _log.FingersAtEnd);
        Assert.Empty(_log.Updates);
    }

    /// <summary>
    /// With 64 pixels as full deflection, 16 pixels down give -0.25 unchanged, while (192, 96)
    /// becomes (3, 1.5) and is cut to length 1 with its direction kept.
    /// </summary>
    [Theory]
    [InlineData(0f, Height / 15f, 0f, 1f)] // twice the full deflection straight up is clamped to the unit circle
    [InlineData(0f, -Height / 120f, 0f, -0.25f)]
    [InlineData(Height / 10f, Height / 20f, 0.894427f, 0.447214f)] // (3, 1.5) normalised
    public void Input_is_measured_in_screen_heights_and_never_leaves_the_unit_circle(float dx, float dy, float x, float y)
    {
        _input.Press(0, Water);
        Frame();
        _input.Move(0, Water + new Vector2(dx, dy));
        Frame();
        var input = _log.Updates[^1].input;
        Assert.Equal(x, input.X, 4);
        Assert.Equal(y, input.Y, 4);
    }

    /// <summary>
    /// Whether a finger steers is settled where it goes down: sliding off the button onto the water
    /// later does not turn it into a steering finger.
    /// </summary>
    [Fact]
    public void A_finger_that_starts_on_the_UI_taps_the_screen_but_never_steers()
    {
        _input.Press(0, Centre);
        Frame();
        Assert.Equal(new[] { "screen" }, _log.Events);

        _input.Move(0, Water);
        Frame();
        _input.Release(0);
        Frame();
        Assert.Equal(new[] { "screen" }, _log.Events);
        Assert.Empty(_log.Updates);
    }

    /// <summary>
    /// Each case lies just beyond one of the four edges. Moving onto the water afterwards must not
    /// bring the finger into play.
    /// </summary>
    [Theory]
    [InlineData(-5f, 100f)]
    [InlineData(Width + 5f, 100f)]
    [InlineData(100f, -1f)]
    [InlineData(100f, Height + 1f)]
    public void A_finger_that_goes_down_outside_the_screen_raises_nothing(float x, float y)
    {
        _input.Press(0, new Vector2(x, y));
        Frame();
        _input.Move(0, Water);
        Frame();
        _input.Release(0);
        Frame();
        Assert.Empty(_log.Events);
        Assert.Empty(_log.Updates);
    }

    [Fact]
    public void Without_multi_touch_a_second_finger_ends_the_input_and_neither_steers_while_both_are_down()
    {
        _controls.allowMultiTouch = false;
        _input.Press(0, Water);
        Frame();
        Assert.True(_controls.WaitingForInputEnd);
        _log.Clear();

        _input.Press(1, Water + new Vector2(200, 0));
        Frame();
        // The second finger still raises both taps, but instead of a start of its own it ends the
        // input of the first.
        Assert.Equal(new[] { "environment", "screen", "ended", "zero" }, _log.Events);
        Assert.False(_controls.WaitingForInputEnd);

        _input.Move(0, Water + new Vector2(100, 0));
        Frame();
        Assert.Empty(_log.Updates);

        // With the other finger lifted the one left steers again.
        _input.Release(1);
        // Two frames are needed: a lifted finger is still counted in the frame of its release, so
        // the remaining one steers from the next.
        Frame();
        Frame();
        Assert.Equal(0, _log.Updates[^1].finger);
        // A positive X shows that the finger is still measured from its first start point, 100
        // pixels to the left.
        Assert.True(_log.Updates[^1].input.X > 0);
    }

    [Theory]
    [InlineData(true, new[] { 0 })]
    [InlineData(false, new[] { 0, 1 })]
    public void With_two_fingers_the_first_only_switch_decides_who_steers(bool firstTouchOnly, int[] steering)
    {
        _controls.firstTouchOnly = firstTouchOnly;
        _input.Press(0, Water);
        _input.Press(1, Water + new Vector2(300, 300));
        Frame();
        // Clears what the press itself raised, so the list below holds the updates of exactly one
        // frame, in the order the fingers went down.
        _log.Clear();
        Frame();
        Assert.Equal(steering, _log.Updates.Select(u => u.finger));

        // Lifting one of two: the input ends while two fingers are still counted.
        _input.Release(0);
        Frame();
        Assert.Equal(new[] { 2 }, _log.FingersAtEnd);
    }

    [Fact]
    public void Turning_the_controls_off_always_ends_the_input_but_toggles_once_and_mutes_new_fingers()
    {
        Controls.Enabled = false;
        Controls.Enabled = false;
        // Each switch-off sends zero and ended, even when the controls are already off; the toggle
        // is raised only when the value changes.
        Assert.Equal(new[] { "zero", "ended", "toggled False", "zero", "ended" }, _log.Events);
        _log.Clear();

        _input.Press(0, Water);
        Frame();
        Frame();
        // Taps still come through while the controls are off; the start and the steering updates
        // do not.
        Assert.Equal(new[] { "environment", "screen" }, _log.Events);
        Assert.Empty(_log.Updates);

        Controls.Enabled = true;
        Controls.Enabled = true;
        // Switching on with the finger still down adds the toggle alone, with no start for that
        // finger.
        Assert.Equal(new[] { "environment", "screen", "toggled True" }, _log.Events);
    }

    [Fact]
    public void A_fresh_component_switches_the_controls_on()
    {
        Controls.Enabled = false;
        _log.Clear();
        new GameObject("More controls").AddComponent<Controls>();
        // No frame is run in between: the switch is already on when adding the component returns.
        Assert.True(Controls.Enabled);
        Assert.Equal(new[] { "toggled True" }, _log.Events);
    }
}
