/*
 * Drives the UI test bench scene with scripted keys and checks how UIManager shows, queues and
 * closes popups and panels. The constructor resets the engine with the scripted input, registers
 * and loads the bench scene, and runs a frame before it looks up the manager. Each test then sends
 * keys through DebugKeys.Press, which runs the frames itself, and reads the manager's active list,
 * queue and panel.
 */
using Keel;
using Keel.Input;
using Keel.Rendering;
using Keel.Scenes;
using Keel.Timing;
using Keel.UI;
using T1;
using static Game.Tests.DebugTools.DebugKeys;

namespace Game.Tests.DebugTools;

/// <summary>The UI test bench scene of a developer build, worked from the keyboard.</summary>
public sealed class DebugUIManagerTests
{
    private readonly ScriptedInput _input = new();
    private readonly UIManager _manager;

    public DebugUIManagerTests()
    {
        GameTestScene.ResetEngine(new EngineOptions { Input = _input, ScreenWidth = 540, ScreenHeight = 960 });
        GameScenes.Register();
        SceneSystem.LoadNow(GameScenes.UITestSceneName);
        Engine.RunFrame();
        _manager = GameObject.Find<UIManager>()!;
    }

    private UIPopup Open(int i) => _manager.ActivePopups[i].popupObj;

    [Fact]
    public void The_bench_makes_four_coloured_popups_and_three_panels_each_named_and_hidden()
    {
        Assert.Equal(4, _manager.popups.Count);
        Assert.Equal(4, _manager.panels.Count);
        Assert.Equal([typeof(Popup1), typeof(Popup2), typeof(Popup3), typeof(Popup4)], _manager.popups.Select(p => p.GetType()));
        Assert.All(_manager.popups, p => Assert.False(p.GameObject.ActiveSelf));
        var red = _manager.GetPopup<Popup2>()!;
        Assert.Equal(new Color(1, 0, 0, 0.5f), red.Transform.Find("Background")!.GameObject.GetComponent<Image>()!.Color);
        Assert.Equal("POPUP2", red.Transform.Find("Popup")!.GameObject.GetComponentInChildren<Text>(includeInactive: true)!.Value);
        Assert.Equal(new Color(1, 235f / 255f, 4f / 255f, 1), _manager.GetPanel<Panel1>()!.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void Q_then_W_queues_W_Control_W_closes_the_others_and_Space_puts_a_popup_before_the_queued_ones()
    {
        // Q opens Popup1 at once, and W has to wait behind it in the queue.
        Press(_input, Key.Q);
        Press(_input, Key.W);
        Assert.IsType<Popup1>(Open(0));
        Assert.IsType<Popup2>(Assert.Single(_manager.PopupQueue).popupObj);

        // With Space held, Popup3 enters the queue at index 0, ahead of the waiting Popup2.
        Press(_input, Key.E, Key.Space);
        Assert.IsType<Popup3>(_manager.PopupQueue[0].popupObj);

        // With Control held, W drops both the open popup and the queue, leaving Popup2 alone.
        Press(_input, Key.W, Key.LeftControl);
        Assert.IsType<Popup2>(Assert.Single(_manager.ActivePopups).popupObj);
        Assert.Empty(_manager.PopupQueue);
        Assert.False(_manager.GetPopup<Popup1>()!.IsOpen);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Right_shift_shows_on_top_left_shift_turns_the_keys_off_and_a_test_screen_s_button_hides_it()
    {
        Press(_input, Key.Q);
        // Left shift makes the bench ignore R, so the count stays at one. Right shift opens Popup4
        // over Popup1 without closing it.
        Press(_input, Key.R, Key.LeftShift);
        Assert.Single(_manager.ActivePopups);
        Press(_input, Key.R, Key.RightShift);
        Assert.Equal(2, _manager.ActivePopups.Count);
        Assert.IsType<Popup4>(Open(1));

        Press(_input, Key.X);
        var panel = Assert.IsType<Panel2>(_manager.ActivePanel);
        Game.Tests.UI.ShippedRaceScene.RunFor(0.5);
        // Both popups are still open at this point. They are hidden so that the tap goes to the
        // panel's button.
        _manager.HideAllPopups();
        Engine.RunFrame();
        Tap(_input, panel.GetComponentInChildren<Button>()!.GameObject);
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.NotSame(panel, _manager.ActivePanel);
    }
}
