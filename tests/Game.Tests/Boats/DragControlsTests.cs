/*
 * Checks the one-finger drag, which reports vertical movement per frame through static events. The
 * constructor subscribes handlers that write each event as text into one list, and the tests
 * compare that list after scripted presses, moves and releases. Dispose unsubscribes and switches
 * the drag back on, because events and switch are shared by all tests.
 */
using System.Numerics;
using Keel;
using Keel.Input;
using Keel.Scenes;

// Not Game.Tests.Boats: that namespace would hide the game's Boats.Resources from the other test folders.
namespace Game.Tests.Racers;

public class DragControlsTests : IDisposable
{
    private readonly ScriptedInput _input = new();
    private readonly List<string> _events = new();

    public DragControlsTests()
    {
        // Set before the handlers are attached, so a toggle caused here is not recorded.
        DragControls.Enabled = true;
        TestScene.Start(new EngineOptions { Input = _input });
        new GameObject("Drag").AddComponent<DragControls>();
        DragControls.OnInputChanged += Changed;
        DragControls.OnInputStarted += Started;
        DragControls.OnInputEnded += Ended;
        DragControls.OnControlsToggled += Toggled;
    }

    public void Dispose()
    {
        DragControls.OnInputChanged -= Changed;
        DragControls.OnInputStarted -= Started;
        DragControls.OnInputEnded -= Ended;
        DragControls.OnControlsToggled -= Toggled;
        DragControls.Enabled = true;
    }

    private void Changed(float dy) => _events.Add($"changed {dy}");
    private void Started(Vector2 at) => _events.Add($"started {at.X},{at.Y}");
    private void Ended() => _events.Add("ended");
    private void Toggled(bool on) => _events.Add($"toggled {on}");

    /// <summary>
    /// Values are steps since the last frame, not distances from the start: 200 to 230 gives 30,
    /// then 230 to 220 gives -10. The 40 pixels sideways leave no trace. In the last frame each of
    /// the two releases raises its own end and zero.
    /// </summary>
    [Fact]
    public void One_finger_reports_its_vertical_movement_per_frame_and_a_second_one_ends_the_drag()
    {
        _input.Press(0, new Vector2(100, 200));
        Engine.RunFrame();
        _input.Move(0, new Vector2(140, 230));
        Engine.RunFrame();
        _input.Move(0, new Vector2(140, 220));
        Engine.RunFrame();
        _input.Press(1, new Vector2(300, 300));
        Engine.RunFrame();
        _input.Release(0);
        _input.Release(1);
        Engine.RunFrame();

        Assert.Equal(new[]
        {
            "started 100,200", "changed 30", "changed -10",
            "ended", "changed 0", "changed 0", // the second finger ends the drag; then finger 0's unmoved frame
            "ended", "changed 0", "ended", "changed 0",
        }, _events);
    }

    /// <summary>
    /// Switching off sends the zero before the end, the reverse of a finger being lifted, and
    /// repeats both on the second call.
    /// </summary>
    [Fact]
    public void Turning_the_drag_off_twice_ends_it_twice_and_toggles_once()
    {
        DragControls.Enabled = false;
        DragControls.Enabled = false;
        Assert.Equal(new[] { "changed 0", "ended", "toggled False", "changed 0", "ended" }, _events);
    }
}
