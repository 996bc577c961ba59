/*
 * Checks how anchors, pivot, size and offsets become a rect, and how the canvas scale turns that
 * rect into screen pixels. Each test first constructs a UiScene for its side effect of setting the
 * screen size, then builds a canvas on it. Anchored values are in canvas units, while world
 * corners, bounds and positions are in pixels, so the two agree only at scale 1.
 */
using System.Numerics;
using Keel.Input;
using Keel.UI;

namespace Keel.Tests.UI;

public class RectTransformTests
{
    [Theory]
    [InlineData(540, 960, 0.5f)]
    [InlineData(1080, 1920, 1f)]
    // Landscape: the width ratio (1.78) and height ratio (0.5625) blend halfway in log space to 1.
    [InlineData(1920, 1080, 1f)]
    public void The_scaler_turns_the_reference_layout_into_pixels(int width, int height, float expectedScale)
    {
        // The object is not kept: constructing it sets the screen size the canvas is scaled to, so
        // it has to come before CreateCanvas.
        new UiScene(width, height);
        var canvas = UiScene.CreateCanvas();
        Assert.Equal(expectedScale, canvas.ScaleFactor, 3);
        Assert.Equal(new Vector2(width, height) / expectedScale, canvas.Size);

        // A 200 x 100 badge 20 units in from the top-right corner, pivot at its own top-right.
        var badge = RectTransform.CreateObject("Badge", canvas.RectTransform);
        // Anchors and pivot share the top-right corner, so a negative offset moves the badge
        // inwards from the screen edge.
        badge.AnchorMin = badge.AnchorMax = badge.Pivot = Vector2.One;
        badge.SizeDelta = new Vector2(200, 100);
        badge.AnchoredPosition = new Vector2(-20, -20);

        var corners = new Vector3[4];
        badge.GetWorldCorners(corners);
        float s = expectedScale;
        // The corners run bottom-left, top-left, top-right, bottom-right. The left edge is 20 +
        // 200 units in from the right: at scale 0.5 on a 540 wide screen that is 540 - 110 = 430
        // pixels.
        AssertNear(new Vector2(width - 220 * s, height - 120 * s), corners[0]);
        AssertNear(new Vector2(width - 220 * s, height - 20 * s), corners[1]);
        AssertNear(new Vector2(width - 20 * s, height - 20 * s), corners[2]);
        AssertNear(new Vector2(width - 20 * s, height - 120 * s), corners[3]);
    }

    [Fact]
    public void A_stretched_child_follows_the_screen_when_it_is_resized()
    {
        new UiScene(540, 960);
        var canvas = UiScene.CreateCanvas();
        var bar = RectTransform.CreateObject("Bar", canvas.RectTransform);
        bar.AnchorMin = new Vector2(0, 1);
        bar.AnchorMax = new Vector2(1, 1);
        bar.Pivot = new Vector2(0.5f, 1);
        // With anchors at both sides the x size is added to the parent's width: 1080 - 40 = 1040.
        // In y the anchors coincide, so 120 is the height itself.
        bar.SizeDelta = new Vector2(-40, 120);
        bar.AnchoredPosition = new Vector2(0, -10);
        Assert.Equal(new Vector2(1040, 120), bar.Rect.Size);

        Screen.SetSize(1080, 1920);
        Engine.RunFrame();
        var bounds = bar.GetWorldBounds();
        // The scale goes from 0.5 to 1, so the bar keeps its size in units and doubles in pixels.
        // Its top stays 10 below the edge, which puts its bottom at 1920 - 130.
        Assert.Equal(new Rect(20, 1920 - 130, 1040, 120), bounds);
        Assert.Equal(new Vector2(0, -10), bar.AnchoredPosition);
    }

    [Fact]
    public void The_transform_and_the_anchored_position_stay_consistent()
    {
        new UiScene(1080, 1920);
        var canvas = UiScene.CreateCanvas();
        var panel = UiScene.CreateRect("Panel", canvas, new Vector2(100, 50), new Vector2(400, 300));
        Assert.Equal(new Vector3(100, 50, 0), panel.Transform.LocalPosition);

        // Writing the transform must update the anchored position too. The depth of 5 has no place
        // in the layout and has to survive the anchor change below.
        panel.Transform.LocalPosition = new Vector3(-30, 70, 5);
        Assert.Equal(new Vector2(-30, 70), panel.AnchoredPosition);

        // Anchoring the panel to the bottom-left corner keeps its anchored offset, so it moves there.
        panel.AnchorMin = panel.AnchorMax = Vector2.Zero;
        Assert.Equal(new Vector3(-540 - 30, -960 + 70, 5), panel.Transform.LocalPosition);
    }

    [Fact]
    public void Reparenting_keeps_either_the_layout_or_the_world_placement()
    {
        new UiScene(1080, 1920);
        var canvas = UiScene.CreateCanvas();
        var left = UiScene.CreateRect("Left", canvas, new Vector2(-300, 0), new Vector2(200, 200));
        var right = UiScene.CreateRect("Right", canvas, new Vector2(300, 0), new Vector2(200, 200));
        var child = UiScene.CreateRect("Child", left, new Vector2(10, 20), new Vector2(50, 50));

        // Keeping the layout moves the child with its new parent: 540 + 300 + 10 = 850 across.
        child.SetParent(right, worldPositionStays: false);
        Assert.Equal(new Vector2(10, 20), child.AnchoredPosition);
        AssertNear(new Vector2(540 + 310, 960 + 20), child.Position);

        child.SetParent(left, worldPositionStays: true);
        AssertNear(new Vector2(540 + 310, 960 + 20), child.Position);
        // Keeping the place changes the offset instead: the child is 310 right of the screen
        // centre and Left is 300 left of it, so 610 apart.
        Assert.Equal(new Vector2(610, 20), child.AnchoredPosition);
    }

    [Fact]
    public void Size_with_current_anchors_and_offsets_agree()
    {
        new UiScene(1080, 1920);
        var canvas = UiScene.CreateCanvas();
        var fill = RectTransform.CreateObject("Fill", canvas.RectTransform);
        fill.AnchorMin = new Vector2(0, 0);
        fill.AnchorMax = new Vector2(0.5f, 1);
        fill.SizeDelta = Vector2.Zero;
        fill.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 300);
        Assert.Equal(300, fill.Rect.Width, 3);
        // The anchors span half the canvas, 540, so a width of 300 is stored as a difference of
        // -240.
        Assert.Equal(300 - 540, fill.SizeDelta.X, 3);

        // The offsets are insets from the two anchor corners and replace the size set above: 540 -
        // 20 by 1920 - 40.
        fill.OffsetMin = new Vector2(10, 20);
        fill.OffsetMax = new Vector2(-10, -20);
        Assert.Equal(new Vector2(540 - 20, 1920 - 40), fill.Rect.Size);
    }

    /// <summary>
    /// Compares x and y to two decimals, as scaling leaves small float errors, and ignores z.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
    }
}
