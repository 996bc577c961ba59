using System.Numerics;
using Keel.Platform;
using Keel.Scenes;
using Keel.UI;

/// <summary>
/// A recycling vertical list on a scroll view's content rect (the content's parent is the viewport):
/// a data set of any length is shown with only as many item objects as cover the viewport plus one,
/// moved and refilled as the list scrolls. Items are placed from the content's top (give the content
/// and the item template a top pivot). Once built, scrolling allocates nothing.
/// </summary>
public class DynamicVerticalLayout : Component
{
    /// <summary>Where the list's data and rows come from.</summary>
    public interface IDataProvider
    {
        /// <summary>The item whose object is copied for every row.</summary>
        Component GetItemTemplate();

        /// <summary>Fills <paramref name="item"/> with the data at <paramref name="dataIndex"/>.</summary>
        void SetupItem(Component item, int dataIndex);
    }

    /// <summary>Out of sight of any viewport: where surplus item objects are parked.</summary>
    public const float HIDDEN_Y = 1e9f;

    /// <summary>Extra height counted into the visible area: x above, y below.</summary>
    public Vector2 offset;

    /// <summary>Empty space above the first item (x) and below the last (y).</summary>
    public Vector2 padding;

    public float spacing;
    public ScrollRect? scroll;

    [NonSerialized] public int itemHeight;
    [NonSerialized] public int numItemsVisible;
    [NonSerialized] public int numTotalItems;
    [NonSerialized] public int numPhysicalItems;
    [NonSerialized] public int visibleDataIndexMin;
    [NonSerialized] public int visibleDataIndexMax;
    [NonSerialized] public int lastVisibleDataIndexMin = -1;
    [NonSerialized] public bool updateDisabled;
    [NonSerialized] public List<Component> items = new();
    [NonSerialized] public RectTransform? rect;
    [NonSerialized] public IDataProvider? provider;

    // The items' rect transforms (null for an item without one), found once when each item is made.
    private readonly List<RectTransform?> _itemRects = new();
    private Action<Vector2>? _onScrollChanged;
    private ScrollRect? _subscribedScroll;

    /// <summary>Rows are this far apart: an item and one gap.</summary>
    private float Step => spacing + itemHeight;

    public void Setup(IDataProvider provider, int initialItems)
    {
        ArgumentNullException.ThrowIfNull(provider);
        this.provider = provider;
        rect = RectTransform.Of(GameObject);
        itemHeight = MeasureItemHeight(provider.GetItemTemplate());
        CalculateNumItemsVisible();
        UpdateTotalItems(initialItems);
        SubscribeToScroll();
    }

    public virtual float GetRectHeight() => rect?.ParentRect?.Rect.Height ?? 0f;

    /// <summary>Grows as the list scrolls down (the content moves up).</summary>
    public virtual float GetAnchoredY() => rect?.AnchoredPosition.Y ?? 0f;

    /// <summary>Call whenever the length of the data changes.</summary>
    public virtual void UpdateTotalItems(int totalItems)
    {
        if (provider == null || rect == null)
        {
            Log.Warning($"List '{GameObject.Name}' was given a length before Setup; it is ignored.");
            return;
        }
        if (totalItems < 0)
        {
            Log.Warning($"List '{GameObject.Name}' was given a negative length ({totalItems}); it shows none.");
            totalItems = 0;
        }

        numPhysicalItems = Math.Min(numItemsVisible, totalItems);
        if (items.Count < numPhysicalItems) CreateItems(numPhysicalItems - items.Count);
        else if (items.Count > numPhysicalItems) HideAllViaPosition();

        numTotalItems = totalItems;
        float height = spacing * Math.Max(totalItems - 1, 0) + totalItems * (float)itemHeight + padding.X + padding.Y;
        rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, height);
        CheckUpdate(true);
    }

    /// <summary>Lays out the rows that came into view, or every row in view with <paramref name="allVisible"/>.</summary>
    public void CheckUpdate(bool allVisible = false)
    {
        if (updateDisabled || provider == null) return;

        int first = FirstVisibleIndex();
        first = Math.Min(first, numTotalItems - numPhysicalItems);
        visibleDataIndexMin = first;
        int previous = lastVisibleDataIndexMin;
        if (first == previous && !allVisible) return;

        int last = first + numPhysicalItems;
        visibleDataIndexMax = last;

        int start = first, end = last;
        if (!allVisible && previous >= 0)
        {
            // Only the rows that came into view need filling; a jump past every row refills them all once.
            if (first > previous) start = Math.Max(previous + numPhysicalItems, first);
            else if (previous < last) end = previous;
        }

        UpdateItems(start, end);
        lastVisibleDataIndexMin = visibleDataIndexMin;
    }

    public void SetUpdateDisabled(bool disabled) => updateDisabled = disabled;

    /// <summary>Whether the list has any rows to show.</summary>
    public bool HasItems() => numTotalItems > 0;

    /// <summary>The item slot that shows <paramref name="dataIndex"/>.</summary>
    public int CalculateItemIndex(int dataIndex) => numPhysicalItems > 0 ? dataIndex % numPhysicalItems : dataIndex;

    /// <summary>Moves every item object far outside the viewport.</summary>
    public void HideAllViaPosition()
    {
        for (int i = 0; i < items.Count; i++) Place(i, HIDDEN_Y);
    }

    /// <summary>Places and fills the rows of data indices [<paramref name="startIndex"/>, <paramref name="endIndex"/>).</summary>
    public void UpdateItems(int startIndex, int endIndex)
    {
        if (provider == null) return;
        for (int i = startIndex; i < endIndex; i++)
        {
            int slot = CalculateItemIndex(i);
            Place(slot, -(i * (float)itemHeight) - padding.X - spacing * i);
            provider.SetupItem(items[slot], i);
        }
    }

    protected override void OnDestroyed()
    {
        if (_subscribedScroll != null && _onScrollChanged != null) _subscribedScroll.OnValueChanged.RemoveListener(_onScrollChanged);
        _subscribedScroll = null;
    }

    private void OnScrollChanged(Vector2 position) => CheckUpdate(false);

    private void CalculateNumItemsVisible()
    {
        float visible = Math.Max(0f, GetRectHeight() + offset.X + offset.Y);
        numItemsVisible = (int)MathF.Ceiling(visible / Step) + 1;
    }

    private int FirstVisibleIndex()
    {
        // Everything fits: the list never needs to move its rows.
        if (numPhysicalItems < numItemsVisible) return 0;
        return Math.Max(0, (int)MathF.Floor((GetAnchoredY() - offset.X - padding.X) / Step));
    }

    private int MeasureItemHeight(Component template)
    {
        float height = RectTransform.Of(template.GameObject).Rect.Height;
        int rounded = (int)MathF.Round(height, MidpointRounding.ToEven);
        // A row with no height would make the visible count infinite.
        if (rounded + spacing < 1f)
        {
            Log.Warning($"List '{GameObject.Name}': item '{template.Name}' is {height} high with spacing {spacing}; rows are laid out 1 apart.");
            rounded = Math.Max(rounded, (int)MathF.Ceiling(1f - spacing));
        }
        return rounded;
    }

    private void CreateItems(int count)
    {
        var template = provider!.GetItemTemplate();
        for (int i = 0; i < count; i++)
        {
            var item = Instantiate(template, Transform);
            items.Add(item);
            _itemRects.Add(item.GameObject.GetComponent<RectTransform>());
        }
    }

    private void Place(int slot, float y)
    {
        // A new copy's rect has not been laid out yet and would put back its anchored position over a
        // direct move; laid out first, it reads the move back instead.
        _itemRects[slot]?.EnsureLayout();
        items[slot].Transform.LocalPosition = new Vector3(0f, y, 0f);
    }

    private void SubscribeToScroll()
    {
        scroll ??= GetComponentInParent<ScrollRect>(includeInactive: true);
        if (scroll == null)
        {
            Log.Warning($"List '{GameObject.Name}' has no scroll view; it lays out again only when told (CheckUpdate).");
            return;
        }
        _onScrollChanged ??= OnScrollChanged;
        if (_subscribedScroll != null) _subscribedScroll.OnValueChanged.RemoveListener(_onScrollChanged);
        scroll.OnValueChanged.AddListener(_onScrollChanged);
        _subscribedScroll = scroll;
    }
}
