/*
 * Checks touch, keyboard and wheel input by scripting a fake input source and stepping the engine
 * by hand. A test queues presses, moves, releases or scrolls on `_input`, and the static `Touch`
 * and `Keyboard` state is asserted after `Engine.RunFrame` has taken them in. The constructor
 * resets the engine and subscribes handlers that write finger notifications to `_events` as text,
 * so order and count can be compared in one assertion. xUnit builds a new instance per test, so
 * the script and the log start empty.
 */
using System.Numerics;
using Keel.Input;

namespace Keel.Tests.Input;

public class TouchTests
{
    private readonly ScriptedInput _input = new();
    private readonly List<string> _events = new();

    public TouchTests()
    {
        // The reset comes before the subscriptions, so the handlers are attached to the engine
        // state that the test will run on.
        Engine.Reset(new EngineOptions { Input = _input });
        Touch.FingerDown += f => _events.Add($"down {f.Id}");
        Touch.FingerUpdate += f => _events.Add($"update {f.Id} {f.ScreenDelta.X}");
        Touch.FingerUp += f => _events.Add($"up {f.Id}");
    }

    [Fact]
    public void A_press_drag_release_raises_down_updates_and_up()
    {
        _input.Press(0, new Vector2(100, 100));
        Engine.RunFrame();
        _input.Move(0, new Vector2(110, 100));
        Engine.RunFrame();
        var finger = Touch.Fingers[0];
        Assert.Equal(new Vector2(100, 100), finger.StartScreenPosition);
        // `ScaledDelta` is the pixel movement of this frame, 110 - 100 = 10, multiplied by the
        // density scale.
        Assert.Equal(new Vector2(10, 0) * Touch.DensityScale, finger.ScaledDelta);
        _input.Release(0);
        Engine.RunFrame();
        // The extra frame shows that a lifted finger raises nothing further: the log still ends
        // with a single "up 0".
        Engine.RunFrame();
        Assert.Equal(new[] { "down 0", "update 0 10", "up 0" }, _events);
        Assert.Empty(Touch.Fingers);
    }

    // A handler switching something off "when the last finger lifts" checks the count inside FingerUp.
    [Theory]
    [InlineData(new[] { 0 }, new[] { 0 }, "up 0: 1")]
    [InlineData(new[] { 0, 1 }, new[] { 1 }, "up 1: 2")]
    [InlineData(new[] { 0, 1 }, new[] { 0, 1 }, "up 0: 2, up 1: 1")]
    public void A_lifting_finger_is_still_counted_in_its_up_notification(int[] pressed, int[] lifted, string expected)
    {
        var seen = new List<string>();
        Touch.FingerUp += f =>
        {
            Assert.True(f.Up);
            Assert.True(f.IsActive);
            Assert.Contains(f, Touch.Fingers);
            // The count is read inside the handler. With fingers 0 and 1 lifted in one frame it
            // reads 2, then 1, so a finger leaves the list after its own notification and before
            // the next one.
            seen.Add($"up {f.Id}: {Touch.CountFingersNotOverUI()}");
        };
        foreach (int id in pressed) _input.Press(id, new Vector2(100 + id * 50, 100));
        Engine.RunFrame();
        foreach (int id in lifted) _input.Release(id);
        Engine.RunFrame();
        Assert.Equal(expected, string.Join(", ", seen));
        Assert.Equal(pressed.Length - lifted.Length, Touch.Fingers.Count);
        // A finger that lifts without moving must not also raise an update with a zero delta in
        // that frame.
        Assert.DoesNotContain(_events, e => e.StartsWith("update") && lifted.Any(id => e == $"update {id} 0"));
    }

    [Fact]
    public void Fingers_that_start_over_the_ui_are_flagged_and_not_counted()
    {
        // Finger 0 starts at y = 900 and passes this test, finger 1 at y = 100 does not, so just
        // finger 1 is counted.
        Touch.UiHitTest = p => p.Y > 800;
        _input.Press(0, new Vector2(10, 900));
        _input.Press(1, new Vector2(10, 100));
        Engine.RunFrame();
        Assert.True(Touch.Fingers[0].StartedOverUI);
        Assert.False(Touch.Fingers[1].StartedOverUI);
        Assert.Equal(1, Touch.CountFingersNotOverUI());
        var list = new List<Finger>();
        Touch.GetFingers(list, ignoreStartedOverUI: true);
        Assert.Equal(1, Assert.Single(list).Id);
    }

    [Fact]
    public void Keys_report_the_frame_they_went_down()
    {
        _input.PressKey(Key.Space);
        Engine.RunFrame();
        Assert.True(Keyboard.WentDown(Key.Space));
        // A second frame without new input ends `WentDown`, while `IsHeld` lasts until the
        // release.
        Engine.RunFrame();
        Assert.False(Keyboard.WentDown(Key.Space));
        Assert.True(Keyboard.IsHeld(Key.Space));
        _input.ReleaseKey(Key.Space);
        Engine.RunFrame();
        Assert.True(Keyboard.WentUp(Key.Space));
    }

    [Fact]
    public void The_wheel_turns_for_one_frame_where_the_mouse_points_and_bad_values_read_as_still()
    {
        _input.Hover(new Vector2(30, 40));
        _input.Scroll(new Vector2(0, 1));
        // Scrolls queued before the same frame add up: (0, 1) + (0.5, 1) = (0.5, 2).
        _input.Scroll(new Vector2(0.5f, 1));
        Engine.RunFrame();
        Assert.Equal(new Vector2(0.5f, 2), Touch.ScrollDelta);
        Assert.Equal(new Vector2(30, 40), Touch.ScrollPosition);
        Engine.RunFrame();
        Assert.Equal(Vector2.Zero, Touch.ScrollDelta);

        // With the button held the wheel points where the mouse finger is.
        _input.Press(0, new Vector2(70, 80));
        _input.Scroll(new Vector2(0, -1));
        Engine.RunFrame();
        Assert.Equal(new Vector2(0, -1), Touch.ScrollDelta);
        Assert.Equal(new Vector2(70, 80), Touch.ScrollPosition);

        // One NaN component discards the whole vector, so the valid 1 in Y is not reported either.
        _input.Scroll(new Vector2(float.NaN, 1));
        Engine.RunFrame();
        Assert.Equal(Vector2.Zero, Touch.ScrollDelta);
    }
}
