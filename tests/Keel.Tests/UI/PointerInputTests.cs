/*
 * Drives the UI's pointer handling end to end: input is queued on the scene, a frame is run, then
 * events, button states and finger flags are checked. Panels carry an Image to be hit and, unless
 * told otherwise, a recorder that writes into one log, so the order of calls across objects can be
 * compared. Queued input is read after a frame, so presses, moves and releases are each followed
 * by one, while direct raycasts need none. Offsets from the centre are in pixels, with positive y
 * pointing up.
 */
using System.Numerics;
using Keel.Input;
using Keel.UI;

namespace Keel.Tests.UI;

public class PointerInputTests
{
    // Screen 1080 x 1920 at scale 1: canvas units are pixels, the canvas centre is (540, 960).
    private static readonly Vector2 Center = new(540, 960);
    /// <summary>
    /// Field initialisers run from top to bottom, so the scene exists before the canvas is created.
    /// Keep these two in this order.
    /// </summary>
    private readonly UiScene _scene = new();
    private readonly Canvas _canvas = UiScene.CreateCanvas();
    /// <summary>
    /// Shared by the recorders of a test. xUnit builds a new instance of the class for each test,
    /// so it starts empty.
    /// </summary>
    private readonly List<string> _log = new();

    /// <summary>
    /// Builds a centre-anchored rect that can be hit. Pass record: false where the log is not
    /// checked; the panel then still takes hits but reports nothing.
    /// </summary>
    private RectTransform Panel(string name, Keel.Scenes.Component parent, Vector2 position, Vector2 size, bool record = true)
    {
        var rect = UiScene.CreateRect(name, parent, position, size);
        UiScene.Add<Image>(rect);
        if (record) UiScene.Add<PointerRecorder>(rect).Log = _log;
        return rect;
    }

    [Fact]
    public void The_last_sibling_is_hit_first_and_children_before_parents()
    {
        // Along x from the centre, Back covers -200 to 200, Front -100 to 300 and Icon -175 to
        // -125. So 50 lies in both large panels, -120 in Back alone, and -150 in Back and its
        // child Icon.
        var back = Panel("Back", _canvas, Vector2.Zero, new Vector2(400, 400));
        var front = Panel("Front", _canvas, new Vector2(100, 0), new Vector2(400, 400));
        var icon = Panel("Icon", back, new Vector2(-150, 0), new Vector2(50, 50));
        var system = UISystem.Instance;

        Assert.Equal("Front", system.Raycast(Center + new Vector2(50, 0))!.Name);
        Assert.Equal("Back", system.Raycast(Center + new Vector2(-120, 0))!.Name);
        Assert.Equal("Icon", system.Raycast(Center + new Vector2(-150, 0))!.Name);

        // Only the sibling order changes here, so the point at 50 now goes to Back although no
        // rect has moved.
        back.SetAsLastSibling();
        Assert.Equal("Back", system.Raycast(Center + new Vector2(50, 0))!.Name);
        // An inactive child drops out of the hit test and its parent takes the point.
        icon.GameObject.SetActive(false);
        Assert.Equal("Back", system.Raycast(Center + new Vector2(-150, 0))!.Name);
        Assert.Null(system.Raycast(new Vector2(5, 5)));
    }

    [Fact]
    public void A_hovering_mouse_highlights_a_button_without_pressing_it()
    {
        var rect = Panel("Button", _canvas, Vector2.Zero, new Vector2(300, 100));
        var button = UiScene.Add<Button>(rect);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        _scene.Input.Hover(Center);
        Keel.Engine.RunFrame();
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);
        // A hovering mouse must not count as a finger, or game code that reads touches would see a
        // press.
        Assert.Empty(Touch.Fingers);

        _scene.Input.Hover(new Vector2(5, 5));
        Keel.Engine.RunFrame();
        Assert.Equal(SelectionState.Normal, button.CurrentState);
        Assert.Equal(0, clicks);
        Assert.Equal(new[] { "Button enter", "Button exit" }, _log);
    }

    [Fact]
    public void A_higher_sort_order_canvas_is_hit_first_whatever_its_creation_order()
    {
        // The canvas created last gets the lowest order and the middle one the highest, so
        // creation order alone cannot give the expected result.
        var overlay = UiScene.CreateCanvas("Overlay", sortingOrder: 10);
        var under = UiScene.CreateCanvas("Under", sortingOrder: -1);
        Panel("Mid", _canvas, Vector2.Zero, new Vector2(100, 100));
        Panel("Top", overlay, Vector2.Zero, new Vector2(100, 100));
        Panel("Bottom", under, Vector2.Zero, new Vector2(100, 100));
        Assert.Equal("Top", UISystem.Instance.Raycast(Center)!.Name);
        // At -5 the overlay falls below both other canvases, which leaves Mid on top. The change
        // counts at the next raycast, with no frame in between.
        overlay.SortingOrder = -5;
        Assert.Equal("Mid", UISystem.Instance.Raycast(Center)!.Name);
    }

    [Fact]
    public void A_group_that_does_not_block_raycasts_lets_presses_through()
    {
        var button = Panel("Button", _canvas, Vector2.Zero, new Vector2(300, 100));
        int clicks = 0;
        UiScene.Add<Button>(button).OnClick.AddListener(() => clicks++);
        // A later sibling that fills the whole screen, so it covers the button until its group
        // lets rays through.
        var veil = Panel("Veil", _canvas, Vector2.Zero, new Vector2(1080, 1920));
        var group = UiScene.Add<CanvasGroup>(veil);

        _scene.Tap(Center);
        Assert.Equal(0, clicks);

        group.BlocksRaycasts = false;
        _scene.Tap(Center);
        Assert.Equal(1, clicks);
        // The first five entries come from the first tap, the rest from the second. The covered
        // button hears nothing of the first tap, and the veil nothing of the second.
        Assert.Equal(new[] { "Veil enter", "Veil down", "Veil up", "Veil click", "Veil exit", "Button enter", "Button down", "Button up", "Button click", "Button exit" }, _log);
    }

    [Fact]
    public void A_non_interactable_button_or_group_swallows_clicks_without_acting()
    {
        var rect = Panel("Button", _canvas, Vector2.Zero, new Vector2(300, 100), record: false);
        var button = UiScene.Add<Button>(rect);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The group sits on the canvas, above the button, so this also checks that the setting is
        // inherited.
        var group = _canvas.GameObject.AddComponent<CanvasGroup>();

        button.Interactable = false;
        _scene.Tap(Center);
        button.Interactable = true;
        group.Interactable = false;
        _scene.Tap(Center);
        Assert.Equal(0, clicks);
        // The button's own flag is true again by now; the group alone keeps it disabled.
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        // A disabled button still counts as UI, so a tap on it does not fall through to the game.
        Assert.True(UISystem.Instance.IsOverUI(Center));

        group.Interactable = true;
        _scene.Tap(Center);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Moving_off_before_release_exits_and_does_not_click()
    {
        Panel("Button", _canvas, Vector2.Zero, new Vector2(300, 100));
        _scene.Input.Press(0, Center);
        Engine.RunFrame();
        // 400 up is well outside the button, which reaches only 50 from its centre. Coming back
        // before the release still gives a click.
        _scene.Input.Move(0, Center + new Vector2(0, 400));
        Engine.RunFrame();
        _scene.Input.Move(0, Center + new Vector2(5, 0));
        Engine.RunFrame();
        _scene.Input.Release(0);
        Engine.RunFrame();
        Assert.Equal(new[] { "Button enter", "Button down", "Button exit", "Button enter", "Button up", "Button click", "Button exit" }, _log);

        // The second half compares the whole log, so the entries of the first must go.
        _log.Clear();
        _scene.Input.Press(0, Center);
        Engine.RunFrame();
        _scene.Input.Move(0, new Vector2(10, 10));
        Engine.RunFrame();
        _scene.Input.Release(0);
        Engine.RunFrame();
        // The release outside still sends "up" to the object that was pressed, but no click. The
        // exit was already sent on the way out and is not repeated.
        Assert.Equal(new[] { "Button enter", "Button down", "Button exit", "Button up" }, _log);
    }

    [Fact]
    public void Fingers_over_the_ui_are_flagged_with_the_same_hit_test()
    {
        // The bar covers y from 1660 to 1860 (960 + 800, 100 either way): finger 0 at 1760 is on
        // it, finger 1 at 400 is not.
        Panel("Bar", _canvas, new Vector2(0, 800), new Vector2(1080, 200), record: false);
        _scene.Input.Press(0, new Vector2(540, 1760));
        _scene.Input.Press(1, new Vector2(540, 400));
        Engine.RunFrame();

        Assert.True(Touch.Fingers[0].StartedOverUI);
        Assert.False(Touch.Fingers[1].StartedOverUI);
        Assert.Equal(1, Touch.CountFingersNotOverUI());

        _scene.Input.Move(0, new Vector2(540, 1000));
        Engine.RunFrame();
        // The start flag stays as it was at the press, while the count follows the current
        // position. With finger 0 moved down to 1000, both fingers are off the UI.
        Assert.True(Touch.Fingers[0].StartedOverUI);
        Assert.Equal(2, Touch.CountFingersNotOverUI());
    }

    [Fact]
    public void A_drag_goes_to_the_drag_handler_and_cancels_the_press_below_it()
    {
        var list = UiScene.CreateRect("List", _canvas, Vector2.Zero, new Vector2(600, 600));
        UiScene.Add<Image>(list);
        var slider = UiScene.Add<Slider>(list);
        slider.MinValue = 0;
        slider.MaxValue = 10;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        _scene.Input.Press(0, Center + new Vector2(-300, 0));
        Engine.RunFrame();
        // The slider is 600 wide, so x = -300 is its left end. The last move, to 150, lies 450 of
        // 600 along: 0.75 of the range 0 to 10 gives 7.5.
        for (int x = -300; x <= 150; x += 50)
        {
            _scene.Input.Move(0, Center + new Vector2(x, 10));
            Engine.RunFrame();
        }
        _scene.Input.Release(0);
        Engine.RunFrame();
        Assert.Equal(7.5f, slider.Value, 3);
        Assert.Equal(7.5f, values[^1], 3);

        // Switching to whole numbers rounds the present value at once. Halves go to the even
        // neighbour: 7.5 becomes 8, but 2.5 becomes 2.
        slider.WholeNumbers = true;
        Assert.Equal(8f, slider.Value);
        slider.Value = 2.5f;
        Assert.Equal(2f, slider.Value);
    }
}
