/*
 * Exercises a vertical list by finger drag, by mouse wheel and by setting its position, under the
 * different movement types and canvas groups. The view is 600 x 800 with content 3000 high hung
 * from its top edge, so the content's y runs from 0 at the top to 2200 at the bottom, while the
 * normalized position runs from 1 down to 0. The helpers queue input and run frames; inertia and
 * spring-back then need further frames to play out. Expected wheel distances rest on 120 units per
 * notch.
 */
using System.Numerics;
using Keel.Input;
using Keel.UI;

namespace Keel.Tests.UI;

public class ScrollRectTests
{
    private readonly UiScene _scene = new();
    private readonly Canvas _canvas = UiScene.CreateCanvas();
    private readonly ScrollRect _scroll;
    private readonly RectTransform _content;
    private static readonly Vector2 Center = new(540, 960);

    public ScrollRectTests()
    {
        var view = UiScene.CreateRect("View", _canvas, Vector2.Zero, new Vector2(600, 800));
        UiScene.Add<Image>(view);
        UiScene.Add<RectMask2D>(view);
        _scroll = UiScene.Add<ScrollRect>(view);
        _scroll.Horizontal = false;
        _content = RectTransform.CreateObject("Content", view);
        // Anchors and pivot on the top edge make y = 0 the top of the list and a larger y further
        // down it. The anchors span the view's width, so an x size of 0 means equally wide.
        _content.AnchorMin = new Vector2(0, 1);
        _content.AnchorMax = new Vector2(1, 1);
        _content.Pivot = new Vector2(0.5f, 1);
        _content.SizeDelta = new Vector2(0, 3000);
        _scroll.Content = _content;
    }

    /// <summary>
    /// Moves the finger by dy in equal steps, one per frame, then releases it. Drag(300, 5) moves
    /// 60 a frame and ends exactly at 300. The release comes a frame after the last move, while the
    /// pointer is still travelling, so the list can take on speed.
    /// </summary>
    private void Drag(float dy, int steps)
    {
        _scene.Input.Press(0, Center);
        Engine.RunFrame();
        for (int i = 1; i <= steps; i++)
        {
            _scene.Input.Move(0, Center + new Vector2(0, dy * i / steps));
            Engine.RunFrame();
        }
        _scene.Input.Release(0);
        Engine.RunFrame();
    }

    [Fact]
    public void A_flick_glides_on_and_comes_to_rest()
    {
        Assert.Equal(1f, _scroll.VerticalNormalizedPosition, 3);
        var values = new List<Vector2>();
        _scroll.OnValueChanged.AddListener(values.Add);
        // Dragging up raises the content, which shows rows further down, so both y and the
        // velocity grow positive.
        Drag(300, 5);
        float afterRelease = _content.AnchoredPosition.Y;
        Assert.True(_scroll.Velocity.Y > 0);
        Engine.RunFrames(30);
        Assert.True(_content.AnchoredPosition.Y > afterRelease, "inertia keeps it moving");
        Engine.RunFrames(600);
        // The velocity must reach exactly zero, not just a small value; the ten frames after it
        // confirm that the content has truly stopped.
        Assert.Equal(Vector2.Zero, _scroll.Velocity);
        float rest = _content.AnchoredPosition.Y;
        Engine.RunFrames(10);
        Assert.Equal(rest, _content.AnchoredPosition.Y);
        Assert.InRange(_scroll.VerticalNormalizedPosition, 0f, 1f);
        Assert.NotEmpty(values);
    }

    [Fact]
    public void Pulled_past_the_top_it_springs_back_to_the_edge()
    {
        // The list is already at its top, so the whole pull goes past the edge. Elastic resistance
        // keeps the content from following the full 400.
        Drag(-400, 8);
        Assert.True(_content.AnchoredPosition.Y < 0, "elastic drag goes past the edge");
        Assert.True(_content.AnchoredPosition.Y > -400, "but less than the finger moved");
        Engine.RunFrames(120);
        Assert.Equal(0f, _content.AnchoredPosition.Y, 2);
        Assert.Equal(1f, _scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void The_scroll_position_can_be_set_and_masks_clip_hits()
    {
        _scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(3000 - 800, _content.AnchoredPosition.Y, 2);
        // Centred in the content, the item lies 1500 below its top. The view shows 0 to 800 at the
        // top of the list, so the item is clipped; at 0.5 the content has moved up 1100 and the
        // item is 400 down, in the middle of the view.
        var item = UiScene.CreateRect("Item", _content, new Vector2(0, 0), new Vector2(100, 100));
        UiScene.Add<Image>(item);
        // The item sits at the content middle, outside the viewport at the top: its graphic cannot be hit through the mask.
        _scroll.VerticalNormalizedPosition = 1f;
        var itemPoint = new Vector2(item.GetWorldBounds().Center.X, item.GetWorldBounds().Center.Y);
        Assert.NotEqual("Item", UISystem.Instance.Raycast(itemPoint)?.Name);
        _scroll.VerticalNormalizedPosition = 0.5f;
        itemPoint = item.GetWorldBounds().Center;
        // A raycast gives null where nothing is hit, hence the conditional access.
        Assert.Equal("Item", UISystem.Instance.Raycast(itemPoint)?.Name);
    }

    /// <summary>
    /// Returns a live list that fills as the list scrolls. Call it after the setup, so changes made
    /// while arranging the test are not counted.
    /// </summary>
    private List<Vector2> RecordValues()
    {
        var values = new List<Vector2>();
        _scroll.OnValueChanged.AddListener(values.Add);
        return values;
    }

    /// <summary>Points the mouse (hovering, or with its button held) and turns the wheel for one frame.</summary>
    private void Wheel(Vector2 point, Vector2 notches, bool buttonHeld = false)
    {
        // With the button held, this presses finger 0 at the point and leaves it down afterwards.
        if (buttonHeld) _scene.Input.Press(0, point);
        else _scene.Input.Hover(point);
        _scene.Input.Scroll(notches);
        Engine.RunFrame();
    }

    // Rows: movement type, vertical and horizontal scrolling, wheel, mouse button held, where the content ends up.
    [Theory]
    [InlineData(ScrollMovementType.Clamped, true, false, 0f, -1f, false, 0f, 120f)]
    [InlineData(ScrollMovementType.Elastic, true, false, 0f, -2.5f, false, 0f, 300f)]
    [InlineData(ScrollMovementType.Unrestricted, true, false, 0f, -1f, true, 0f, 120f)]
    [InlineData(ScrollMovementType.Elastic, true, false, 3f, -1f, false, 0f, 120f)]
    [InlineData(ScrollMovementType.Clamped, false, true, 0f, -1f, false, -120f, 0f)]
    [InlineData(ScrollMovementType.Clamped, false, true, 1f, 0f, false, -120f, 0f)]
    [InlineData(ScrollMovementType.Clamped, true, true, 1f, -1f, false, -120f, 120f)]
    public void A_wheel_notch_over_a_list_item_moves_the_content_by_the_sensitivity_and_reports_it(
        ScrollMovementType type, bool vertical, bool horizontal, float notchesX, float notchesY, bool buttonHeld, float x, float y)
    {
        _scroll.MovementType = type;
        _scroll.Vertical = vertical;
        _scroll.Horizontal = horizontal;
        // Content three times the view's width (stretched, plus 1200), centred, so it can move either way sideways.
        _content.SizeDelta = new Vector2(1200, 3000);
        // The content's centre is 1100 below the view's: the item shows 100 above the view's centre.
        var item = UiScene.CreateRect("Item", _content, new Vector2(0, 1200), new Vector2(500, 100));
        UiScene.Add<Image>(item);
        // Lets the new settings and size take effect before the listener is attached and the
        // item's position is read.
        Engine.RunFrame();
        var values = RecordValues();
        var itemPoint = item.GetWorldBounds().Center;
        Assert.Equal("Item", UISystem.Instance.Raycast(itemPoint)?.Name);

        Wheel(itemPoint, new Vector2(notchesX, notchesY), buttonHeld);

        Assert.Equal(new Vector2(x, y), _content.AnchoredPosition);
        // The move is reported just once, with the position already updated.
        Assert.Equal([_scroll.NormalizedPosition], values);
        // A wheel step is complete within its frame: no glide follows, no spring-back and no
        // second report, for any of the movement types in the rows.
        Engine.RunFrames(30);
        Assert.Equal(new Vector2(x, y), _content.AnchoredPosition);
        Assert.Single(values);
    }

    [Theory]
    [InlineData(ScrollMovementType.Clamped)]
    [InlineData(ScrollMovementType.Elastic)]
    public void Past_the_top_a_clamped_list_stays_and_an_elastic_one_gives_then_springs_back(ScrollMovementType type)
    {
        _scroll.MovementType = type;
        Engine.RunFrame();
        var values = RecordValues();
        // A positive notch pushes towards the top, where the list already is.
        Wheel(Center, new Vector2(0, 1));
        float pulled = _content.AnchoredPosition.Y;
        if (type == ScrollMovementType.Clamped)
        {
            Assert.Equal(0f, pulled);
            Assert.Empty(values);
        }
        else
        {
            // One notch is worth 120, so anything short of 119 shows that the pull was damped, and
            // at least 1 shows that it gave at all.
            Assert.InRange(pulled, -119f, -1f);
            Engine.RunFrames(120);
            Assert.Equal(0f, _content.AnchoredPosition.Y, 2);
        }

        // At the bottom, a clamped list stops at its last row; an elastic one comes back to it.
        _scroll.VerticalNormalizedPosition = 0f;
        // Both types must end at the same place, so the elastic one gets 120 frames to come back.
        Wheel(Center, new Vector2(0, -1));
        Engine.RunFrames(120);
        Assert.Equal(3000 - 800, _content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void A_wheel_over_nothing_scrollable_moves_nothing()
    {
        // Beside covers 600 to 800 above the centre, while the view ends at 400, so the two do not
        // overlap. Its button takes the hit but has no scrolling parent to pass the wheel to.
        var beside = UiScene.CreateRect("Beside", _canvas, new Vector2(0, 700), new Vector2(600, 200));
        UiScene.Add<Button>(beside);
        UiScene.Add<Image>(beside);
        Engine.RunFrame();
        var values = RecordValues();

        Wheel(Center + new Vector2(0, 700), new Vector2(0, -1));
        Wheel(new Vector2(5, 5), new Vector2(0, -1));
        // The third case is a mouse with no position at all, so the wheel has no target.
        _scene.Input.Hover(null);
        _scene.Input.Scroll(new Vector2(0, -1));
        Engine.RunFrame();

        Assert.Equal(Vector2.Zero, _content.AnchoredPosition);
        Assert.Empty(values);
    }

    // What lies over the view, or what the view's own group says, decides whether the wheel gets through.
    [Theory]
    [InlineData("a panel over the view", false)]
    [InlineData("a panel over the view in a group that lets pointers through", true)]
    [InlineData("the view's group does not block raycasts", false)]
    [InlineData("the view's group is not interactable", false)]
    [InlineData("a group above the view ignored by the view's own", true)]
    public void Canvas_groups_decide_whether_the_wheel_reaches_the_list(string setup, bool scrolls)
    {
        var view = _scroll.GameObject;
        // The labels must match the test rows word for word: a row that matches none sets nothing
        // up and tests the bare list.
        switch (setup)
        {
            case "a panel over the view":
                // Created after the view and larger than it, so the popup is hit first at the
                // centre.
                UiScene.Add<Image>(UiScene.CreateRect("Popup", _canvas, Vector2.Zero, new Vector2(700, 900)));
                break;
            case "a panel over the view in a group that lets pointers through":
                var popup = UiScene.CreateRect("Popup", _canvas, Vector2.Zero, new Vector2(700, 900));
                UiScene.Add<Image>(popup);
                UiScene.Add<CanvasGroup>(popup).BlocksRaycasts = false;
                break;
            case "the view's group does not block raycasts":
                view.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                break;
            case "the view's group is not interactable":
                view.AddComponent<CanvasGroup>().Interactable = false;
                break;
            case "a group above the view ignored by the view's own":
                // The group on the canvas would switch the list off; the view's own group cuts
                // itself loose from it, so the wheel still works.
                _canvas.GameObject.AddComponent<CanvasGroup>().Interactable = false;
                view.AddComponent<CanvasGroup>().IgnoreParentGroups = true;
                break;
        }
        Engine.RunFrame();

        Wheel(Center, new Vector2(0, -1));

        Assert.Equal(scrolls ? 120f : 0f, _content.AnchoredPosition.Y);
    }

    [Fact]
    public void A_held_drag_keeps_the_content_under_the_finger()
    {
        _scene.Input.Press(0, Center);
        Engine.RunFrame();
        _scene.Input.Move(0, Center + new Vector2(0, 100));
        Engine.RunFrame();
        // The drag must have begun for this test to mean anything. A button that is merely held
        // does not stop the wheel, as a row of the wheel test shows.
        Assert.True(_scroll.IsDragging);
        float held = _content.AnchoredPosition.Y;

        // The pointer stays where the finger already is, so a change in position could come only
        // from the wheel.
        Wheel(Center + new Vector2(0, 100), new Vector2(0, -1), buttonHeld: true);

        Assert.Equal(held, _content.AnchoredPosition.Y);
    }
}
