/*
 * Checks that a recycling list shows the right rows with a small, fixed set of row objects. The
 * constructor builds the canvas, viewport, content and row template, and each test then hands
 * RowProvider and a row count to the list. Scrolling comes from Drag, which goes through scripted
 * touches, or from the scroll view's normalized position. AssertShowsRange compares the row
 * objects with the range the list reports, while AssertViewportIsCovered works out from the scroll
 * offset which rows must be laid out. Fill counts reveal needless rebinding.
 */
using System.Numerics;
using Keel;
using Keel.Content;
using Keel.Input;
using Keel.Scenes;
using Keel.UI;
using T1;

namespace Game.Tests.UI;

/// <summary>
/// The recycling list on a real scroll view in a headless game scene: a 1000-unit viewport, rows of 100,
/// scrolled by a finger through the input path or by the scroll view's position.
/// </summary>
public class DynamicVerticalLayoutTests
{
    /// <summary>
    /// Ten rows fill the viewport exactly; the list keeps one more, which is why 11 recurs in the
    /// expectations.
    /// </summary>
    private const float ViewHeight = 1000f, RowHeight = 100f;
    /// <summary>
    /// The middle of the 1080 x 1920 screen set up in the constructor, where a touch lands on the
    /// viewport.
    /// </summary>
    private static readonly Vector2 ViewCentre = new(540, 960);

    /// <summary>A row that remembers what it shows and how often it was filled.</summary>
    public sealed class Row : Component
    {
        public int dataIndex = -1;
        public int fills;
    }

    /// <summary>
    /// Counts fills over all rows, so a test can take the difference around a scroll and see how
    /// many rows were bound again.
    /// </summary>
    private sealed class RowProvider(Row template) : DynamicVerticalLayout.IDataProvider
    {
        public int Fills;

        public Component GetItemTemplate() => template;

        public void SetupItem(Component item, int dataIndex)
        {
            // The cast holds because the template handed out is itself a Row.
            var row = (Row)item;
            row.dataIndex = dataIndex;
            row.fills++;
            Fills++;
        }
    }

    private readonly ScriptedInput _input = new();
    private readonly ScrollRect _scroll;
    private readonly RectTransform _content;
    private readonly DynamicVerticalLayout _list;
    private readonly RowProvider _provider;

    public DynamicVerticalLayoutTests()
    {
        // The engine is static, so it is reset with this test's own input and screen size before
        // the scene is loaded.
        GameTestScene.ResetEngine(new EngineOptions { Input = _input, ScreenWidth = 1080, ScreenHeight = 1920 });
        GameTestScene.Load<TestSceneManager>();

        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var view = RectTransform.CreateObject("Viewport", RectTransform.Of(canvas.GameObject));
        view.SizeDelta = new Vector2(600, ViewHeight);
        view.GameObject.AddComponent<Image>();
        view.GameObject.AddComponent<RectMask2D>();
        _scroll = view.GameObject.AddComponent<ScrollRect>();
        _scroll.Horizontal = false;
        // With no inertia and clamped movement the list stops with the finger and never passes its
        // ends, which keeps the scroll offsets predictable.
        _scroll.Inertia = false;
        _scroll.MovementType = ScrollMovementType.Clamped;

        _content = RectTransform.CreateObject("Content", view);
        // Anchored and pivoted at the top edge, so the anchored y is the distance scrolled down
        // from the first row.
        _content.AnchorMin = new Vector2(0, 1);
        _content.AnchorMax = new Vector2(1, 1);
        _content.Pivot = new Vector2(0.5f, 1);
        _content.SizeDelta = Vector2.Zero;
        _scroll.Content = _content;
        _list = _content.GameObject.AddComponent<DynamicVerticalLayout>();
        _list.scroll = _scroll;

        var template = GameObject.CreateTemplate("Row");
        var rowRect = RectTransform.Of(template);
        // With the pivot on the row's top edge, its local y is where the row begins, which
        // AssertShowsRange relies on.
        rowRect.AnchorMin = rowRect.AnchorMax = new Vector2(0.5f, 1);
        rowRect.Pivot = new Vector2(0.5f, 1);
        rowRect.SizeDelta = new Vector2(600, RowHeight);
        _provider = new RowProvider(template.AddComponent<Row>());
        // The scroll view reports movement only after its first late frame, so one is run before
        // any test scrolls.
        Engine.RunFrame();
    }

    /// <summary>
    /// Returns every row object under the content, parked ones included, in child order, which need
    /// not be data order.
    /// </summary>
    private List<Row> Rows()
    {
        var rows = new List<Row>();
        foreach (var child in _content.Transform.Children) rows.Add(child.GameObject.GetComponent<Row>()!);
        return rows;
    }

    private float ContentHeight => _content.Rect.Height;

    /// <summary>Each data index of the laid-out range is shown once, at its own row's place.</summary>
    private void AssertShowsRange(int first, int count)
    {
        // The reported maximum is exclusive: 11 rows from index 0 give 0 and 11.
        Assert.Equal(first, _list.visibleDataIndexMin);
        Assert.Equal(first + count, _list.visibleDataIndexMax);
        var shown = new List<int>();
        foreach (var row in Rows())
        {
            // Parked rows sit at a huge positive y, whereas laid-out rows are at or below zero, so
            // this threshold separates the two.
            if (row.Transform.LocalPosition.Y > 1e8f) continue;
            shown.Add(row.dataIndex);
            // With spacing 10 and top padding 20, row 2 belongs at -(2 * 110) - 20 = -240.
            float expectedY = -(row.dataIndex * (RowHeight + _list.spacing)) - _list.padding.X;
            Assert.Equal(expectedY, row.Transform.LocalPosition.Y, 2);
        }
        shown.Sort();
        // Comparing the sorted indices with a full range catches gaps and also two objects showing
        // the same row.
        Assert.Equal(Enumerable.Range(first, count), shown);
    }

    /// <summary>The rows whose boxes overlap the viewport (content scrolled by its anchored y).</summary>
    private void AssertViewportIsCovered()
    {
        // Example without padding or spacing: an offset of 150 puts the view at 150 to 1150, so
        // rows 1 to 11 are at least partly visible and must be laid out.
        float top = _content.AnchoredPosition.Y, bottom = top + ViewHeight;
        float step = RowHeight + _list.spacing;
        int firstSeen = (int)MathF.Floor((top - _list.padding.X) / step);
        int lastSeen = Math.Min(_list.numTotalItems - 1, (int)MathF.Floor((bottom - _list.padding.X) / step));
        // While the top padding is in view the computed first index is negative, hence the clamp
        // to zero.
        for (int i = Math.Max(0, firstSeen); i <= lastSeen; i++)
            Assert.True(i >= _list.visibleDataIndexMin && i < _list.visibleDataIndexMax, $"row {i} is in view but not laid out");
    }

    /// <summary>
    /// A positive dy scrolls towards later rows. Each step gets its own frame so the list sees a
    /// gradual movement, and the last step lands exactly on dy.
    /// </summary>
    private void Drag(float dy, int steps)
    {
        _input.Press(0, ViewCentre);
        Engine.RunFrame();
        for (int i = 1; i <= steps; i++)
        {
            _input.Move(0, ViewCentre + new Vector2(0, dy * i / steps));
            Engine.RunFrame();
        }
        _input.Release(0);
        Engine.RunFrame();
    }

    [Theory]
    [InlineData(0, 0, 0f, 0f)]
    [InlineData(1, 1, 0f, 0f)]
    [InlineData(5, 5, 20f, 30f)]
    [InlineData(10_000, 11, 20f, 30f)]
    public void Only_the_rows_that_fit_the_viewport_are_made(int total, int objects, float top, float bottom)
    {
        _list.padding = new Vector2(top, bottom);
        _list.Setup(_provider, total);
        Engine.RunFrame();

        // This is the capacity of the viewport and does not depend on the data: it is 11 even for
        // an empty list. The number of objects made is the smaller of that and the total.
        Assert.Equal(11, _list.numItemsVisible);
        Assert.Equal(objects, Rows().Count);
        Assert.Equal(objects, _list.numPhysicalItems);
        // Five rows with padding 20 and 30 give 5 * 100 + 50 = 550.
        Assert.Equal(total * RowHeight + top + bottom, ContentHeight, 1);
        Assert.Equal(total > 0, _list.HasItems());
        AssertShowsRange(0, objects);

        // A list that fits keeps its rows however far the finger pulls; a long one makes no more objects.
        Drag(2000, 10);
        Assert.Equal(objects, Rows().Count);
        if (total <= objects) AssertShowsRange(0, objects);
    }

    [Fact]
    public void Scrolling_to_the_middle_and_the_end_shows_the_right_rows()
    {
        _list.spacing = 10;
        _list.padding = new Vector2(20, 30);
        _list.Setup(_provider, 10_000);
        // A step of 110 goes into 1000 about 9.1 times; rounded up, plus one, that is 11 again.
        Assert.Equal(11, _list.numItemsVisible);
        // Spacing lies only between rows, so 10,000 rows have 9,999 gaps: 1,000,000 + 99,990 + 50
        // = 1,100,040.
        Assert.Equal(10_000 * RowHeight + 9_999 * 10 + 50, ContentHeight, 0);

        _scroll.VerticalNormalizedPosition = 0.5f;
        Engine.RunFrame();
        // Half of the scrollable 1,099,040 is 549,520; less the padding and divided by 110 that is
        // 4995.45, so row 4995 is at the top.
        int middle = (int)MathF.Floor((_content.AnchoredPosition.Y - 20) / 110);
        Assert.InRange(middle, 4990, 5010);
        AssertShowsRange(middle, 11);
        AssertViewportIsCovered();

        // The normalized position is 1 at the top and 0 at the end, where rows 9989 to 9999 must
        // show.
        _scroll.VerticalNormalizedPosition = 0f;
        Engine.RunFrame();
        AssertShowsRange(10_000 - 11, 11);
        AssertViewportIsCovered();

        // And back to the top: a jump past every row fills each object once, not once per row jumped.
        int fillsBefore = _provider.Fills;
        _scroll.VerticalNormalizedPosition = 1f;
        Engine.RunFrame();
        AssertShowsRange(0, 11);
        Assert.Equal(11, _provider.Fills - fillsBefore);
    }

    [Fact]
    public void Scrolling_by_one_row_refills_only_the_row_that_wrapped_around()
    {
        _list.Setup(_provider, 100);
        var rows = Rows();
        var topRow = rows.Single(r => r.dataIndex == 0);
        int fillsBefore = _provider.Fills;

        // One and a half rows: the view now begins inside row 1, so only row 0 has left it.
        Drag(150, 6);

        Assert.Equal(1, _provider.Fills - fillsBefore);
        // The reference was taken before the drag, so this proves that the object of row 0 itself
        // was moved to the bottom and refilled as row 11.
        Assert.Equal(11, topRow.dataIndex);
        Assert.Equal(-11 * RowHeight, topRow.Transform.LocalPosition.Y, 2);
        AssertShowsRange(1, 11);
        AssertViewportIsCovered();

        fillsBefore = _provider.Fills;
        Drag(-150, 6);
        Assert.Equal(1, _provider.Fills - fillsBefore);
        AssertShowsRange(0, 11);
    }

    [Fact]
    public void Shrinking_the_data_parks_the_surplus_rows_out_of_sight()
    {
        _list.padding = new Vector2(20, 30);
        _list.Setup(_provider, 100);
        _scroll.VerticalNormalizedPosition = 0.5f;
        Engine.RunFrame();

        // The list is scrolled far beyond what three rows need, so it must also come back to a
        // valid offset.
        _list.UpdateTotalItems(3);
        Engine.RunFrame();

        var rows = Rows();
        Assert.Equal(11, rows.Count);
        // Of the 11 objects three are in use and eight are parked; none are destroyed.
        Assert.Equal(8, rows.Count(r => r.Transform.LocalPosition.Y == DynamicVerticalLayout.HIDDEN_Y));
        Assert.Equal(3 * RowHeight + 50, ContentHeight, 1);
        AssertShowsRange(0, 3);

        _list.UpdateTotalItems(0);
        // With no rows only the padding of 20 + 30 is left. No frame is run here, so the update
        // has to apply within the call.
        Assert.Equal(50, ContentHeight, 1);
        Assert.False(_list.HasItems());
        Assert.All(Rows(), r => Assert.Equal(DynamicVerticalLayout.HIDDEN_Y, r.Transform.LocalPosition.Y));

        // Growing again reuses the parked objects.
        _list.UpdateTotalItems(40);
        Assert.Equal(11, Rows().Count);
        AssertShowsRange(0, 11);
    }

    [Fact]
    public void A_disabled_list_ignores_scrolling_until_it_is_enabled()
    {
        _list.Setup(_provider, 100);
        _list.SetUpdateDisabled(true);
        // The content still moves with the finger; only the recycling of rows is suspended.
        Drag(450, 6);
        AssertShowsRange(0, 11);

        int first = (int)MathF.Floor(_content.AnchoredPosition.Y / RowHeight);
        Assert.True(first > 0, "the finger scrolled the list");
        _list.SetUpdateDisabled(false);
        // Nothing scrolls after the list is enabled again, so the catch-up is requested
        // explicitly.
        _list.CheckUpdate();
        AssertShowsRange(first, 11);
        AssertViewportIsCovered();
    }

    [Fact]
    public void Scrolling_a_built_list_allocates_nothing()
    {
        _list.Setup(_provider, 10_000);
        Drag(750, 30); // every path once: drag events, refills, the scroll view's events
        Drag(750, 30);
        int firstBefore = _list.visibleDataIndexMin;

        long allocated = 0;
        void Frame()
        {
            // Only the engine frame is measured, and only on this thread; allocations by the
            // test's own input calls stay outside the sum.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Engine.RunFrame();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        for (int drag = 0; drag < 4; drag++)
        {
            _input.Press(0, ViewCentre);
            Frame();
            for (int i = 1; i <= 30; i++)
            {
                // Each drag covers 25 * 30 = 750 units, so four cover 3000, or about 30 rows,
                // comfortably past the 20 required below.
                _input.Move(0, ViewCentre + new Vector2(0, 25f * i));
                Frame();
            }
            _input.Release(0);
            Frame();
        }

        Assert.True(_list.visibleDataIndexMin - firstBefore > 20, $"the finger scrolled the list from row {firstBefore} to {_list.visibleDataIndexMin}");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_list_authored_in_a_content_template_works_on_its_copy()
    {
        using var folder = new TempDirectory("list-content-");
        // The template id ui/list corresponds to this folder and file name under the library's
        // root.
        Directory.CreateDirectory(Path.Combine(folder.Path, "ui"));
        File.WriteAllText(Path.Combine(folder.Path, "ui", "list.json"), """
            { "kind": "template", "name": "List",
              "components": [ { "type": "RectTransform", "sizeDelta": [600, 1000] }, { "type": "Image" },
                              { "type": "RectMask2D" }, { "type": "ScrollRect", "horizontal": false, "content": { "ref": "Content" } } ],
              "children": [ { "name": "Content", "components": [
                  { "type": "RectTransform", "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "sizeDelta": [0, 0] },
                  { "type": "DynamicVerticalLayout", "offset": [50, 50], "padding": [20, 30], "spacing": 10, "scroll": { "ref": "." } } ] } ] }
            """);
        GameContent.Register();
        var template = new ContentLibrary(folder.Path).LoadTemplate("ui/list");
        var copy = GameObject.Instantiate(template, RectTransform.Of(GameObject.Find<Canvas>()!.GameObject).Transform);
        var list = copy.GetComponentInChildren<DynamicVerticalLayout>()!;
        // The authored "." reference must lead to the scroll view of the copy, not to that of the
        // template.
        Assert.Same(copy.GetComponent<ScrollRect>(), list.scroll);

        list.Setup(_provider, 500);
        // (1000 + 50 + 50) / 110 rounds up to 10 rows, and one more.
        Assert.Equal(11, list.numItemsVisible);
        // 500 * 100 + 499 * 10 + 50 = 55,040.
        Assert.Equal(500 * RowHeight + 499 * 10 + 50, RectTransform.Of(list.GameObject).Rect.Height, 0);
        Engine.RunFrame(); // the scroll view reports moves from its first late frame on
        list.scroll!.VerticalNormalizedPosition = 0f;
        Engine.RunFrame();
        Assert.Equal(500, list.visibleDataIndexMax);
    }
}
