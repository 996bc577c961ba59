using System.Numerics;
using Keel.UI;

namespace Keel.Tests.UI;

public class ScrollRectTests
{
    private readonly UiScene _scene = new();
    private readonly ScrollRect _scroll;
    private readonly RectTransform _content;
    private static readonly Vector2 Center = new(540, 960);

    public ScrollRectTests()
    {
        var canvas = UiScene.CreateCanvas();
        var view = UiScene.CreateRect("View", canvas, Vector2.Zero, new Vector2(600, 800));
        UiScene.Add<Image>(view);
        UiScene.Add<RectMask2D>(view);
        _scroll = UiScene.Add<ScrollRect>(view);
        _scroll.Horizontal = false;
        _content = RectTransform.CreateObject("Content", view);
        _content.AnchorMin = new Vector2(0, 1);
        _content.AnchorMax = new Vector2(1, 1);
        _content.Pivot = new Vector2(0.5f, 1);
        _content.SizeDelta = new Vector2(0, 3000);
        _scroll.Content = _content;
    }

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
        Drag(300, 5);
        float afterRelease = _content.AnchoredPosition.Y;
        Assert.True(_scroll.Velocity.Y > 0);
        Engine.RunFrames(30);
        Assert.True(_content.AnchoredPosition.Y > afterRelease, "inertia keeps it moving");
        Engine.RunFrames(600);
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
        var item = UiScene.CreateRect("Item", _content, new Vector2(0, 0), new Vector2(100, 100));
        UiScene.Add<Image>(item);
        // The item sits at the content middle, outside the viewport at the top: its graphic cannot be hit through the mask.
        _scroll.VerticalNormalizedPosition = 1f;
        var itemPoint = new Vector2(item.GetWorldBounds().Center.X, item.GetWorldBounds().Center.Y);
        Assert.NotEqual("Item", UISystem.Instance.Raycast(itemPoint)?.Name);
        _scroll.VerticalNormalizedPosition = 0.5f;
        itemPoint = item.GetWorldBounds().Center;
        Assert.Equal("Item", UISystem.Instance.Raycast(itemPoint)?.Name);
    }
}
