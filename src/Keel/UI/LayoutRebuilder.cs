using Keel.Platform;
using Keel.Scenes;

namespace Keel.UI;

/// <summary>
/// The UI system's layout pass. A change that can move or resize laid-out rects marks the top of the
/// chain of layout groups it belongs to; the pass then lays out each marked root once, in four sweeps
/// over its groups: widths wanted (children before parents), widths and places set (parents before
/// children), then the same for heights, which may depend on the widths (wrapped text). Nested groups
/// settle in one pass. A rect with a layout group or a content size fitter whose size changed from
/// outside (its parent stretched it, the screen turned) is marked by the pass itself. When nothing
/// changed, the pass compares a few sizes and allocates nothing.
/// </summary>
public sealed class LayoutRebuilder
{
    // A fitter inside a stretched parent inside a fitter can keep resizing itself; a few rounds settle
    // every sane layout, and anything still moving is laid out again in the next frame.
    private const int MaxRounds = 4;

    private readonly List<RectTransform> _pending = new();
    private readonly List<RectTransform> _controllers = new();
    private bool _running;
    private int _pass;

    internal LayoutRebuilder() { }

    /// <summary>Layout roots laid out since the UI system was installed (for telling whether anything was laid out again).</summary>
    public int RebuildCount { get; private set; }

    /// <summary>Roots waiting for the next layout pass.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>Asks for the layout that <paramref name="rect"/> takes part in to be redone in the next layout pass.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect) => UISystem.Registered?.Layout.Mark(rect);

    /// <summary>Lays out the layout that <paramref name="rect"/> takes part in now.</summary>
    public void RebuildNow(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (_running) return;
        var root = FindRoot(rect) ?? rect;
        _pending.Remove(root);
        _pass++;
        _running = true;
        try { Rebuild(root); }
        finally { _running = false; }
    }

    internal void Mark(RectTransform rect)
    {
        // Sizes the layout sets itself are the result, not a cause.
        if (_running || rect.IsDestroyed) return;
        var root = FindRoot(rect);
        if (root != null && !_pending.Contains(root)) _pending.Add(root);
    }

    internal void AddController(RectTransform rect) => _controllers.Add(rect);

    internal void RemoveController(RectTransform rect) => _controllers.Remove(rect);

    internal void Clear()
    {
        _pending.Clear();
        _controllers.Clear();
    }

    /// <summary>The layout pass: marks controlled rects resized from outside, then lays out every marked root.</summary>
    internal void Run()
    {
        for (int round = 0; round < MaxRounds; round++)
        {
            MarkResizedControllers();
            if (_pending.Count == 0) return;
            SortByDepth();
            _pass++;
            _running = true;
            try
            {
                for (int i = 0; i < _pending.Count; i++)
                {
                    var root = _pending[i];
                    if (root.IsDestroyed || !root.GameObject.ActiveInHierarchy || root.LayoutPass == _pass) continue;
                    Rebuild(root);
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, "UI layout");
            }
            finally
            {
                _running = false;
                _pending.Clear();
            }
        }
    }

    private void MarkResizedControllers()
    {
        for (int i = 0; i < _controllers.Count; i++)
        {
            var rect = _controllers[i];
            if (!rect.IsDestroyed && rect.GameObject.ActiveInHierarchy && rect.Rect.Size != rect.LaidOutSize) Mark(rect);
        }
    }

    /// <summary>The top of the chain of layout groups above <paramref name="rect"/>, or the rect itself when it is laid out; null when no layout involves it.</summary>
    private static RectTransform? FindRoot(RectTransform rect)
    {
        var root = IsController(rect.GameObject) ? rect : null;
        for (var parent = rect.ParentRect; parent != null && ActiveGroup(parent.GameObject) != null; parent = parent.ParentRect) root = parent;
        return root;
    }

    private void Rebuild(RectTransform root)
    {
        RebuildCount++;
        CalculateHorizontal(root);
        SetHorizontal(root, placedByGroup: false);
        CalculateVertical(root);
        SetVertical(root, placedByGroup: false);
    }

    private static void CalculateHorizontal(RectTransform node)
    {
        if (ActiveGroup(node.GameObject) != null) ForEachChild(node, static c => CalculateHorizontal(c));
        var components = node.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ILayoutElement e && components[i].IsActiveAndEnabled) e.CalculateLayoutInputHorizontal();
    }

    private static void CalculateVertical(RectTransform node)
    {
        if (ActiveGroup(node.GameObject) != null) ForEachChild(node, static c => CalculateVertical(c));
        var components = node.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ILayoutElement e && components[i].IsActiveAndEnabled) e.CalculateLayoutInputVertical();
    }

    // A rect its parent's group sizes is not sized by its own fitter as well: the group has already
    // placed its neighbours by the size it chose.
    private void SetHorizontal(RectTransform node, bool placedByGroup)
    {
        node.LayoutPass = _pass;
        if (!placedByGroup) ActiveFitter(node.GameObject)?.SetLayoutHorizontal();
        var group = ActiveGroup(node.GameObject);
        if (group == null) return;
        group.SetLayoutHorizontal();
        for (int i = 0; i < node.Transform.ChildCount; i++)
            if (LaidOutChild(node, i) is { } child) SetHorizontal(child, placedByGroup: true);
    }

    private void SetVertical(RectTransform node, bool placedByGroup)
    {
        if (!placedByGroup) ActiveFitter(node.GameObject)?.SetLayoutVertical();
        var group = ActiveGroup(node.GameObject);
        group?.SetLayoutVertical();
        node.LaidOutSize = node.Rect.Size;
        if (group == null) return;
        for (int i = 0; i < node.Transform.ChildCount; i++)
            if (LaidOutChild(node, i) is { } child) SetVertical(child, placedByGroup: true);
    }

    private static void ForEachChild(RectTransform node, Action<RectTransform> visit)
    {
        for (int i = 0; i < node.Transform.ChildCount; i++)
            if (LaidOutChild(node, i) is { } child) visit(child);
    }

    private static RectTransform? LaidOutChild(RectTransform node, int index)
    {
        var obj = node.Transform.GetChild(index).GameObject;
        return obj.ActiveSelf && !obj.IsDestroyed ? obj.GetComponent<RectTransform>() : null;
    }

    private static bool IsController(GameObject obj) => ActiveGroup(obj) != null || ActiveFitter(obj) != null;

    private static LayoutGroup? ActiveGroup(GameObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is LayoutGroup g && g.IsActiveAndEnabled) return g;
        return null;
    }

    private static ContentSizeFitter? ActiveFitter(GameObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ContentSizeFitter f && f.IsActiveAndEnabled) return f;
        return null;
    }

    /// <summary>Outer roots first, so a nested root laid out by its parent's sweep is not laid out twice.</summary>
    private void SortByDepth()
    {
        for (int i = 1; i < _pending.Count; i++)
        {
            var item = _pending[i];
            int depth = Depth(item);
            int j = i - 1;
            while (j >= 0 && Depth(_pending[j]) > depth)
            {
                _pending[j + 1] = _pending[j];
                j--;
            }
            _pending[j + 1] = item;
        }
    }

    private static int Depth(RectTransform rect)
    {
        int depth = 0;
        for (var t = rect.Transform.Parent; t != null; t = t.Parent) depth++;
        return depth;
    }
}
