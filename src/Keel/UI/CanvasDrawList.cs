using Keel.Scenes;

namespace Keel.UI;

/// <summary>
/// The graphics of one canvas in draw order (parents before children, siblings in order), with the
/// canvas-group alpha and mask clipping that apply to each. Rebuilt by the drawer every frame into the
/// same list, so building allocates nothing once the list has grown.
/// </summary>
public sealed class CanvasDrawList
{
    private readonly List<CanvasDrawItem> _items = new();

    public Canvas? Canvas { get; private set; }
    public IReadOnlyList<CanvasDrawItem> Items => _items;

    public void Build(Canvas canvas)
    {
        Canvas = canvas;
        _items.Clear();
        if (!canvas.IsActiveAndEnabled) return;
        Visit(canvas.Transform, 1f, false, default);
    }

    private void Visit(Transform node, float alpha, bool clipped, Rect clip)
    {
        var obj = node.GameObject;
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        node.GameObject.GetComponent<RectTransform>()?.EnsureLayout();
        Graphic? graphic = null;
        bool showGraphic = true;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup group when group.Enabled:
                    alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
                    break;
                case Graphic g when graphic == null:
                    graphic = g;
                    break;
            }
        }
        // Clip after reading the graphic: a mask's own graphic is clipped by the masks above it only.
        if (graphic != null && graphic.IsActiveAndEnabled && !graphic.IsEmpty && showGraphic && !HidesOwnGraphic(obj))
            _items.Add(new CanvasDrawItem(graphic, alpha, clipped, clip));
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not IClipper clipper || !clipper.IsClipping) continue;
            var r = clipper.ClipRect;
            clip = clipped ? clip.Intersect(r) : r;
            clipped = true;
        }
        for (int i = 0; i < node.ChildCount; i++) Visit(node.GetChild(i), alpha, clipped, clip);
    }

    private static bool HidesOwnGraphic(GameObject obj)
    {
        var mask = obj.GetComponent<Mask>();
        return mask != null && mask.IsClipping && !mask.ShowMaskGraphic;
    }
}
