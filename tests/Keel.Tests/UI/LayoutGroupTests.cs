/*
 * Checks where layout groups, grids and content fitters put their children, and how often they do
 * that work. A test builds a tree under the shared canvas, runs a frame so that the layout pass
 * happens, then compares each child's place, measured by InParent from the parent's top-left
 * corner, using Near. Child and Group build the common pieces. Later tests read rebuild and layout
 * counters around a change, so the baseline has to be taken before that change and the frame after
 * it.
 */
using System.Numerics;
using Keel.Input;
using Keel.Rendering;
using Keel.Scenes;
using Keel.UI;

namespace Keel.Tests.UI;

public class LayoutGroupTests
{
    private readonly Canvas _canvas;

    public LayoutGroupTests()
    {
        // The size is spelled out because the stretched row further down depends on it: 1080 less
        // 80 gives its 1000 units.
        new UiScene(1080, 1920);
        _canvas = UiScene.CreateCanvas();
    }

    /// <summary>A rect as (left, top) from its parent's top-left corner, width and height, in canvas units.</summary>
    private static Rect InParent(RectTransform child)
    {
        // Fails on a rect without a parent rect, so it is meant for children.
        var parent = child.ParentRect!.GetWorldBounds();
        var bounds = child.GetWorldBounds();
        // World y grows upwards while the expected values count downwards, so the top is the
        // parent's YMax minus the child's: a child whose top edge is 5 below the parent's gives 5.
        return new Rect(bounds.XMin - parent.XMin, parent.YMax - bounds.YMax, bounds.Width, bounds.Height);
    }

    /// <summary>
    /// The tolerance absorbs rounding from shares such as 190 / 3, and the single assertion reports
    /// both rects whole when any of the four numbers is off.
    /// </summary>
    private static void Near(Rect expected, Rect actual)
    {
        bool near = MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f
                    && MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f;
        Assert.True(near, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The own size matters when the group leaves sizes alone; the preferred and minimum sizes go
    /// on a LayoutElement for the group to read. Making the two differ shows which one was used.
    /// </summary>
    private static RectTransform Child(Component parent, string name, Vector2 ownSize, Vector2 preferred, Vector2 min = default)
    {
        var rect = UiScene.CreateRect(name, parent, Vector2.Zero, ownSize);
        var element = UiScene.Add<LayoutElement>(rect);
        element.PreferredWidth = preferred.X;
        element.PreferredHeight = preferred.Y;
        element.MinWidth = min.X;
        element.MinHeight = min.Y;
        return rect;
    }

    private static T Group<T>(Component parent, Vector2 size) where T : HorizontalOrVerticalLayoutGroup, new()
    {
        // The off-centre position must not affect the results, as children are measured relative
        // to their group.
        var rect = UiScene.CreateRect(typeof(T).Name, parent, new Vector2(-123, 45), size);
        var group = UiScene.Add<T>(rect);
        group.Padding = new RectOffset(10, 20, 5, 15);
        group.Spacing = 10;
        return group;
    }

    // A 400 x 100 row, padding left 10, right 20, top 5, bottom 15, spacing 10; three children that
    // prefer 50 x 20, 80 x 30 and 40 x 10 and, when the group does not size them, are 30 x 40, 60 x 20 and 20 x 20.
    public static TheoryData<string, bool, bool, TextAnchor, bool, float[]> RowCases => new()
    {
        // name, control size, force expand width (height never), alignment, reverse, then x, y, w, h of each child
        { "preferred sizes from the upper left", true, false, TextAnchor.UpperLeft, false, [10, 5, 50, 20, 70, 5, 80, 30, 160, 5, 40, 10] },
        { "centred: the spare 180 split both sides", true, false, TextAnchor.MiddleCenter, false, [100, 35, 50, 20, 160, 30, 80, 30, 250, 40, 40, 10] },
        { "lower right", true, false, TextAnchor.LowerRight, false, [190, 65, 50, 20, 250, 55, 80, 30, 340, 75, 40, 10] },
        { "expanded: the spare 180 shared, 60 each", true, true, TextAnchor.UpperLeft, false, [10, 5, 110, 20, 130, 5, 140, 30, 280, 5, 100, 10] },
        { "reversed", true, false, TextAnchor.UpperLeft, true, [150, 5, 50, 20, 60, 5, 80, 30, 10, 5, 40, 10] },
        { "own sizes kept, slots expanded, upper left", false, true, TextAnchor.UpperLeft, false, [10, 5, 30, 40, 130, 5, 60, 20, 280, 5, 20, 20] },
        { "own sizes kept, centred in expanded slots", false, true, TextAnchor.MiddleCenter, false, [50, 25, 30, 40, 170, 35, 60, 20, 320, 35, 20, 20] },
    };

    /// <summary>
    /// With controlled sizes the row needs 30 of padding, 170 of children and 20 of spacing,
    /// leaving 180 of the 400. LowerRight moves the first child by all of it, 10 + 180 = 190, and
    /// puts its top at 100 - 15 - 20 = 65. With own sizes the children take 110, so 240 is spare
    /// and each slot gains 80: slots of 110, 140 and 100. Centring the 30-wide child in the first
    /// gives 10 + (110 - 30) / 2 = 50.
    /// </summary>
    [Theory]
    [MemberData(nameof(RowCases))]
    public void A_horizontal_group_places_its_children_by_padding_spacing_alignment_and_sizes(
        string name, bool control, bool expandWidth, TextAnchor alignment, bool reverse, float[] expected)
    {
        // The name labels the case in the test output; this assertion merely makes use of the
        // parameter.
        Assert.NotNull(name);
        var row = Group<HorizontalLayoutGroup>(_canvas, new Vector2(400, 100));
        row.ChildControlWidth = row.ChildControlHeight = control;
        row.ChildForceExpandWidth = expandWidth;
        row.ChildForceExpandHeight = false;
        row.ChildAlignment = alignment;
        row.ReverseArrangement = reverse;
        RectTransform[] children =
        [
            Child(row, "A", new Vector2(30, 40), new Vector2(50, 20)),
            Child(row, "B", new Vector2(60, 20), new Vector2(80, 30)),
            Child(row, "C", new Vector2(20, 20), new Vector2(40, 10)),
        ];

        Engine.RunFrame();

        // The expected array holds four numbers per child in creation order, so in the reversed
        // case the first entry is the child placed last along the row.
        for (int i = 0; i < 3; i++)
            Near(new Rect(expected[4 * i], expected[4 * i + 1], expected[4 * i + 2], expected[4 * i + 3]), InParent(children[i]));
        // Along the row: padding, the preferred widths (or own widths) and the spacing.
        Assert.Equal(control ? 30 + 170 + 20 : 30 + 110 + 20, row.PreferredWidth, 3);
        // Across the row the tallest child counts, not the sum: 20 of padding plus 30 preferred,
        // or plus 40 when own sizes are kept.
        Assert.Equal(control ? 20 + 30 : 20 + 40, row.PreferredHeight, 3);
    }

    [Fact]
    public void A_vertical_group_runs_top_down_and_expands_across()
    {
        var column = Group<VerticalLayoutGroup>(_canvas, new Vector2(100, 400));
        column.ChildForceExpandWidth = true;
        column.ChildForceExpandHeight = false;
        column.ChildAlignment = TextAnchor.LowerCenter;
        var a = Child(column, "A", new Vector2(5, 5), new Vector2(20, 50));
        var b = Child(column, "B", new Vector2(5, 5), new Vector2(30, 80));
        var c = Child(column, "C", new Vector2(5, 5), new Vector2(10, 40));

        // Widths expand to 100 - 10 - 20 = 70 whatever the child prefers. The children and their
        // spacing take 190, so the first top is 400 - 15 - 190 = 195, and the next is 195 + 50 +
        // 10 = 255.
        Engine.RunFrame();

        // 210 of 400 used (20 padding, 170 of children, 20 of spacing): the block sits at the bottom.
        Near(new Rect(10, 195, 70, 50), InParent(a));
        Near(new Rect(10, 255, 70, 80), InParent(b));
        Near(new Rect(10, 345, 70, 40), InParent(c));

        // Expanding the height shares the spare 190 among the three.
        column.ChildForceExpandHeight = true;
        // With no height left over, LowerCenter stops mattering and the block starts at the top
        // padding. The first child becomes 50 + 63.33 high, so the second starts at 5 + 113.33 +
        // 10 = 128.33.
        Engine.RunFrame();
        Near(new Rect(10, 5, 70, 50 + 190 / 3f), InParent(a));
        Near(new Rect(10, 5 + 50 + 190 / 3f + 10, 70, 80 + 190 / 3f), InParent(b));
    }

    [Theory]
    // Three children of minimum 20 and preferred 50 in a row with no padding or spacing.
    [InlineData(150f, 50f)] // room for all the preferred widths
    [InlineData(100f, 20f + 30f * 40f / 90f)] // between: each moves the same part of the way from minimum to preferred
    [InlineData(45f, 20f)] // less than the minimums: the minimums, overflowing
    public void A_row_too_small_for_the_preferred_sizes_shrinks_its_children_towards_their_minimums(float width, float each)
    {
        // At width 100 the row has 40 more than the minimums' 60, out of the 90 between minimum
        // and preferred, so each child gets 20 + 30 * 40 / 90 = 33.33.
        var row = UiScene.Add<HorizontalLayoutGroup>(UiScene.CreateRect("Row", _canvas, Vector2.Zero, new Vector2(width, 50)));
        row.ChildForceExpandWidth = false;
        var children = new RectTransform[3];
        for (int i = 0; i < 3; i++) children[i] = Child(row, "C" + i, new Vector2(5, 5), new Vector2(50, 50), new Vector2(20, 20));

        Engine.RunFrame();

        // At width 45 the third child runs from 40 to 60, past the row's edge, because children do
        // not go below their minimum.
        for (int i = 0; i < 3; i++) Near(new Rect(i * each, 0, each, 50), InParent(children[i]));
        // The reported sizes are sums over the children and must not depend on the width the row
        // was given.
        Assert.Equal(60, row.MinWidth, 3);
        Assert.Equal(150, row.PreferredWidth, 3);
    }

    [Fact]
    public void Images_and_texts_report_their_own_preferred_sizes_and_a_layout_element_overrides_them()
    {
        var row = UiScene.Add<HorizontalLayoutGroup>(UiScene.CreateRect("Row", _canvas, Vector2.Zero, new Vector2(1000, 200)));
        row.ChildForceExpandWidth = row.ChildForceExpandHeight = false;
        var icon = UiScene.Add<Image>(UiScene.CreateRect("Icon", row, Vector2.Zero, new Vector2(5, 5)));
        // The icon has no LayoutElement, so its preferred size has to come from the sprite's 48 x
        // 40.
        icon.Sprite = Sprite.Plain(new Vector2(48, 40));
        var label = UiScene.Add<Text>(UiScene.CreateRect("Label", row, Vector2.Zero, new Vector2(5, 5)));
        label.Value = "Score";
        label.Wrap = false;
        var sized = UiScene.Add<Text>(UiScene.CreateRect("Sized", row, Vector2.Zero, new Vector2(5, 5)));
        sized.Value = "Overridden";
        // Overrides the width that the text itself would report; the height is left to the text.
        UiScene.Add<LayoutElement>(sized.RectTransform).PreferredWidth = 77;

        Engine.RunFrame();

        Near(new Rect(0, 0, 48, 40), InParent(icon.RectTransform));
        Near(new Rect(48, 0, label.PreferredWidth, label.PreferredHeight), InParent(label.RectTransform));
        Assert.Equal(77, sized.RectTransform.Rect.Width, 3);

        // A sliced image wants its border: the least it draws without squeezing the corners.
        icon.Sprite = Sprite.Create(Texture.FromPixels(4, 4, new byte[64]), border: new Vector4(6, 5, 10, 7));
        icon.Type = ImageType.Sliced;
        Engine.RunFrame();
        // The opposite borders are added in pairs: 6 + 10 = 16 across and 5 + 7 = 12 down. The new
        // size also shows that changing the sprite and type triggers a layout.
        Assert.Equal(new Vector2(16, 12), icon.RectTransform.Rect.Size);
    }

    // A 350 x 300 grid, padding 5, cells 100 x 50, spacing 10 x 5, five children: (left, top) of each.
    public static TheoryData<GridConstraint, int, GridCorner, RectAxis, float[], float[]> GridCases => new()
    {
        // constraint, count, corner, axis, places, then the grid's preferred width and height
        { GridConstraint.Flexible, 0, GridCorner.UpperLeft, RectAxis.Horizontal, [5, 5, 115, 5, 225, 5, 5, 60, 115, 60], [330, 115] },
        { GridConstraint.Flexible, 0, GridCorner.LowerRight, RectAxis.Horizontal, [225, 60, 115, 60, 5, 60, 225, 5, 115, 5], [330, 115] },
        { GridConstraint.FixedColumnCount, 2, GridCorner.UpperLeft, RectAxis.Horizontal, [5, 5, 115, 5, 5, 60, 115, 60, 5, 115], [220, 170] },
        { GridConstraint.FixedRowCount, 3, GridCorner.UpperLeft, RectAxis.Vertical, [5, 5, 5, 60, 5, 115, 115, 5, 115, 60], [220, 170] },
        { GridConstraint.FixedRowCount, 1, GridCorner.UpperRight, RectAxis.Horizontal, [445, 5, 335, 5, 225, 5, 115, 5, 5, 5], [550, 60] },
    };

    /// <summary>
    /// Flexible fits as many columns as the 340 inside the padding allows: three take 320, four
    /// would take 430. That makes two rows and a preferred size of 330 x 115. LowerRight reverses
    /// the order inside the same block of cells and does not move the block. One fixed row of five
    /// needs 550, so it overflows the 350 and its first cell from the right starts at 445.
    /// </summary>
    [Theory]
    [MemberData(nameof(GridCases))]
    public void A_grid_fills_cells_by_its_constraint_corner_and_axis(GridConstraint constraint, int count, GridCorner corner, RectAxis axis, float[] places, float[] preferred)
    {
        var grid = UiScene.Add<GridLayoutGroup>(UiScene.CreateRect("Grid", _canvas, Vector2.Zero, new Vector2(350, 300)));
        grid.Padding = new RectOffset(5, 5, 5, 5);
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 5);
        grid.Constraint = constraint;
        // The flexible cases pass 0, which is not assigned, so the grid keeps its default count.
        if (count > 0) grid.ConstraintCount = count;
        grid.StartCorner = corner;
        grid.StartAxis = axis;
        var cells = new RectTransform[5];
        // The odd 7 x 7 size must be replaced by the cell size.
        for (int i = 0; i < 5; i++) cells[i] = UiScene.CreateRect("Cell" + i, grid, Vector2.Zero, new Vector2(7, 7));

        Engine.RunFrame();

        for (int i = 0; i < 5; i++) Near(new Rect(places[2 * i], places[2 * i + 1], 100, 50), InParent(cells[i]));
        Assert.Equal(preferred[0], grid.PreferredWidth, 3);
        Assert.Equal(preferred[1], grid.PreferredHeight, 3);
    }

    /// <summary>
    /// A panel that fits its content: a column (padding 10, spacing 5) of a title and a row (spacing 10)
    /// of two 120 x 60 buttons, plus an inactive child and one that ignores layout.
    /// </summary>
    private sealed class FittedPanel
    {
        public readonly VerticalLayoutGroup Column;
        public readonly Text Title;
        public readonly HorizontalLayoutGroup Row;
        /// <summary>
        /// Hidden and Badge prefer sizes far larger than the rest, so if either were counted by
        /// mistake the panel's size would show it.
        /// </summary>
        public readonly RectTransform Left, Right, Hidden, Badge;

        public FittedPanel(Canvas canvas)
        {
            // Starts far too small for its content, so a correct size can come only from the
            // fitter.
            var panel = UiScene.CreateRect("Panel", canvas, Vector2.Zero, new Vector2(10, 10));
            UiScene.Add<ContentSizeFitter>(panel);
            Column = UiScene.Add<VerticalLayoutGroup>(panel);
            Column.Padding = new RectOffset(10, 10, 10, 10);
            Column.Spacing = 5;
            Column.ChildForceExpandWidth = Column.ChildForceExpandHeight = false;

            Title = UiScene.Add<Text>(UiScene.CreateRect("Title", panel, Vector2.Zero, new Vector2(10, 10)));
            Title.Value = "Level complete";
            Title.FontSize = 40;
            Title.Wrap = false;

            Row = UiScene.Add<HorizontalLayoutGroup>(UiScene.CreateRect("Row", panel, Vector2.Zero, new Vector2(10, 10)));
            Row.Spacing = 10;
            Row.ChildForceExpandWidth = Row.ChildForceExpandHeight = false;
            Left = Child(Row, "Left", new Vector2(10, 10), new Vector2(120, 60));
            Right = Child(Row, "Right", new Vector2(10, 10), new Vector2(120, 60));

            Hidden = Child(panel.GameObject.GetComponent<RectTransform>()!, "Hidden", new Vector2(10, 10), new Vector2(900, 500));
            // Switched off after it has been added, so the column has to skip a child that it
            // already holds.
            Hidden.GameObject.SetActive(false);
            Badge = Child(panel, "Badge", new Vector2(33, 33), new Vector2(800, 800));
            Badge.GameObject.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        }

        public RectTransform Panel => Column.RectTransform;
    }

    [Fact]
    public void Nested_groups_settle_in_one_pass_and_a_fitter_sizes_the_panel_around_them()
    {
        var ui = new FittedPanel(_canvas);
        var layout = UISystem.Instance.Layout;
        // Taken after the tree is built but before the frame, so the difference counts the work of
        // that frame alone.
        int before = layout.RebuildCount;

        Engine.RunFrame();

        // The row is nested in the column, yet both have to settle in a single rebuild and not one
        // each.
        Assert.Equal(1, layout.RebuildCount - before);
        float titleWidth = ui.Title.PreferredWidth, titleHeight = ui.Title.PreferredHeight;
        // Guards the sums below, which assume that the title sets the panel's width; the buttons'
        // row takes 120 + 10 + 120 = 250.
        Assert.True(titleWidth > 250, $"the title ({titleWidth}) should be wider than the buttons' row");
        // Width is the title plus 10 of padding on both sides. Height is top padding, title,
        // spacing, the row's 60 and bottom padding.
        Assert.Equal(new Vector2(titleWidth + 20, 10 + titleHeight + 5 + 60 + 10), ui.Panel.Rect.Size);
        Near(new Rect(10, 10, titleWidth, titleHeight), InParent(ui.Title.RectTransform));
        Near(new Rect(10, 10 + titleHeight + 5, 250, 60), InParent(ui.Row.RectTransform));
        Near(new Rect(0, 0, 120, 60), InParent(ui.Left));
        Near(new Rect(130, 0, 120, 60), InParent(ui.Right));
        // Left where they were: the inactive child and the one that ignores layout.
        Assert.Equal(new Vector2(10, 10), ui.Hidden.Rect.Size);
        Assert.Equal(new Vector2(33, 33), ui.Badge.Rect.Size);
        Assert.Equal(Vector2.Zero, ui.Badge.AnchoredPosition);

        // A shorter title: the row of buttons is now the widest, all in the same frame.
        ui.Title.Value = "Go";
        Engine.RunFrame();
        Assert.Equal(250 + 20, ui.Panel.Rect.Size.X, 3);
        // The old title height still applies, as the font size is the same and the text stays on
        // one line.
        Near(new Rect(10, 10, ui.Title.PreferredWidth, titleHeight), InParent(ui.Title.RectTransform));

        // A third button widens the row, and so the panel.
        var third = Child(ui.Row, "Third", new Vector2(10, 10), new Vector2(100, 80));
        Engine.RunFrame();
        // The row grows to 250 + 10 + 100 = 360, and its height to 80, the tallest button.
        Assert.Equal(new Vector2(360 + 20, 10 + titleHeight + 5 + 80 + 10), ui.Panel.Rect.Size);

        // The inactive child joins when activated, and leaves again when deactivated.
        ui.Hidden.GameObject.SetActive(true);
        Engine.RunFrame();
        Assert.Equal(900 + 20, ui.Panel.Rect.Size.X, 3);
        ui.Hidden.GameObject.SetActive(false);
        Engine.RunFrame();
        Assert.Equal(360 + 20, ui.Panel.Rect.Size.X, 3);

        // A destroyed child leaves at the end of its frame; the next frame's layout closes the gap.
        GameObject.Destroy(third.GameObject);
        Engine.RunFrame();
        Engine.RunFrame();
        Assert.Equal(new Vector2(250 + 20, 10 + titleHeight + 5 + 60 + 10), ui.Panel.Rect.Size);
    }

    [Fact]
    public void Nothing_is_laid_out_again_and_nothing_allocated_while_nothing_changes()
    {
        var ui = new FittedPanel(_canvas);
        // The first frame does the initial layout, so the counters read next describe a settled
        // tree.
        Engine.RunFrame();
        var layout = UISystem.Instance.Layout;
        int rebuilds = layout.RebuildCount, columnLayouts = ui.Column.LayoutCount, rowLayouts = ui.Row.LayoutCount;
        int textLayouts = ui.Title.Layout.LayoutCount;

        for (int i = 0; i < 5; i++) Engine.RunFrame();
        // Setting the same values changes nothing either.
        ui.Title.Value = "Level complete";
        ui.Column.Spacing = 5;
        ui.Left.SizeDelta = ui.Left.SizeDelta;
        Engine.RunFrame();

        // The counters cover three levels: rebuilds of a root, passes over each group and layouts
        // of the text's glyphs. A needless invalidation at one level would show here even if the
        // places came out the same.
        Assert.Equal(rebuilds, layout.RebuildCount);
        Assert.Equal(columnLayouts, ui.Column.LayoutCount);
        Assert.Equal(rowLayouts, ui.Row.LayoutCount);
        Assert.Equal(textLayouts, ui.Title.Layout.LayoutCount);
        Assert.Equal(0, layout.PendingCount);

        var system = UISystem.Instance;
        // A run before measuring, so that one-time allocations of the first direct call are not
        // counted.
        system.Run(EnginePhase.AfterLateFrame);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        // Runs the UI phase directly instead of a whole engine frame, so allocations elsewhere in
        // the frame cannot disturb the count.
        for (int i = 0; i < 20; i++) system.Run(EnginePhase.AfterLateFrame);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - allocated);

        // One change lays out the one root once.
        ui.Row.Spacing = 20;
        Engine.RunFrame();
        Assert.Equal(rebuilds + 1, layout.RebuildCount);
        Assert.Equal(rowLayouts + 1, ui.Row.LayoutCount);
        // The second button moves from 130 to 120 + 20 = 140.
        Near(new Rect(140, 0, 120, 60), InParent(ui.Right));
    }

    [Fact]
    public void A_group_lays_out_again_when_its_rect_is_resized_from_outside_or_its_children_are_reordered()
    {
        // Anchored to both sides, the row takes its width from its parent plus a negative size
        // delta, so it can be resized without its own properties being touched.
        var row = UiScene.Add<HorizontalLayoutGroup>(RectTransform.CreateObject("Row", _canvas.RectTransform));
        row.RectTransform.AnchorMin = new Vector2(0, 0.5f);
        row.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        row.RectTransform.SizeDelta = new Vector2(-80, 100); // 1000 x 100
        var a = UiScene.CreateRect("A", row, Vector2.Zero, new Vector2(5, 5));
        var b = UiScene.CreateRect("B", row, Vector2.Zero, new Vector2(5, 5));
        Engine.RunFrame();
        // No preferred sizes: the two share the row.
        Near(new Rect(0, 0, 500, 100), InParent(a));
        Near(new Rect(500, 0, 500, 100), InParent(b));

        // The screen turns: the stretched row is 1920 - 80 wide and the children follow in the same frame.
        Screen.SetSize(1920, 1080);
        Engine.RunFrame();
        // Read back from the row, so the checks below test how the children follow it and not the
        // exact canvas width.
        float width = row.RectTransform.Rect.Width;
        Assert.True(width > 1000, $"the row should have widened, is {width}");
        Near(new Rect(width / 2, 0, width / 2, 100), InParent(b));

        // Reordering changes no size, so it has to trigger a layout by itself; the two children
        // swap halves.
        b.SetAsFirstSibling();
        Engine.RunFrame();
        Near(new Rect(0, 0, width / 2, 100), InParent(b));
        Near(new Rect(width / 2, 0, width / 2, 100), InParent(a));
    }
}
