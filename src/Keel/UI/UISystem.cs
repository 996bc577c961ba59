using System.Numerics;
using Keel.Input;
using Keel.Platform;
using Keel.Scenes;
using Keel.Timing;

namespace Keel.UI;

/// <summary>
/// Routes fingers to the UI (after input is read): hit-tests each finger against raycast-target
/// graphics top-most first — canvases from the highest sort order down, inside a canvas later
/// siblings and children before their parents — honouring inactive objects, canvas groups that do not
/// block raycasts and clipping masks; then raises pointer enter, exit, down, up, click and drag calls,
/// and hands the mouse wheel to the first scroll handler from the object under the mouse up.
/// It also answers <see cref="Touch.UiHitTest"/> with the same hit test, and after the tweens it
/// brings every rect of every canvas up to date for drawing, then runs the layout pass (<see cref="LayoutRebuilder"/>). Installed by the first enabled canvas.
/// </summary>
public sealed class UISystem : IEngineSystem, IDisposable
{
    private static int _registrationCounter;

    private static readonly Action<IPointerDownHandler, PointerEventData> DownCall = static (h, d) => h.OnPointerDown(d);
    private static readonly Action<IPointerUpHandler, PointerEventData> UpCall = static (h, d) => h.OnPointerUp(d);
    private static readonly Action<IPointerClickHandler, PointerEventData> ClickCall = static (h, d) => h.OnPointerClick(d);
    private static readonly Action<IPointerEnterHandler, PointerEventData> EnterCall = static (h, d) => h.OnPointerEnter(d);
    private static readonly Action<IPointerExitHandler, PointerEventData> ExitCall = static (h, d) => h.OnPointerExit(d);
    private static readonly Action<IInitializePotentialDragHandler, PointerEventData> PotentialDragCall = static (h, d) => h.OnInitializePotentialDrag(d);
    private static readonly Action<IBeginDragHandler, PointerEventData> BeginDragCall = static (h, d) => h.OnBeginDrag(d);
    private static readonly Action<IDragHandler, PointerEventData> DragCall = static (h, d) => h.OnDrag(d);
    private static readonly Action<IEndDragHandler, PointerEventData> EndDragCall = static (h, d) => h.OnEndDrag(d);
    private static readonly Action<IScrollHandler, PointerEventData> ScrollCall = static (h, d) => h.OnScroll(d);

    private sealed class PointerSlot
    {
        public readonly PointerEventData Data = new();
        public Finger? Finger;
        public int Id;
        public bool Active;
    }

    private readonly List<Canvas> _canvases = new();
    private readonly List<WorldTextMesh> _worldTexts = new();
    private readonly List<PointerSlot> _pointers = new();
    private readonly PointerEventData _hover = new() { PointerId = -1 };
    private readonly Func<Vector2, bool> _hitTest;
    private readonly LayoutRebuilder _layout = new();

    private UISystem()
    {
        _hitTest = IsOverUI;
        Touch.UiHitTest = _hitTest;
        TextInput.Clear();
    }

    /// <summary>Pixels a pointer must move from where it went down before a drag starts.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The input field receiving typed characters, if any.</summary>
    public InputField? FocusedField { get; private set; }

    /// <summary>The system of the current engine, installed on first use.</summary>
    public static UISystem Instance => Engine.GetOrAddSystem(static () => new UISystem());

    /// <summary>The installed system, or null when no canvas has asked for one since the engine reset.</summary>
    public static UISystem? Registered => Engine.GetSystem<UISystem>();

    /// <summary>Enabled canvases, in registration order.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The layout pass: layout groups and content size fitters.</summary>
    public LayoutRebuilder Layout => _layout;

    public void Run(EnginePhase phase)
    {
        if (phase == EnginePhase.AfterInput)
        {
            ProcessPointers();
            if (FocusedField == null || !FocusedField.IsActiveAndEnabled) TextInput.Clear();
        }
        else if (phase == EnginePhase.AfterLateFrame)
        {
            RefreshLayout();
        }
    }

    public void Dispose()
    {
        if (Touch.UiHitTest == _hitTest) Touch.UiHitTest = null;
        _canvases.Clear();
        _worldTexts.Clear();
        _pointers.Clear();
        _layout.Clear();
        FocusedField = null;
    }

    internal void Register(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        canvas.RegistrationIndex = ++_registrationCounter;
        _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>Enabled world texts, in enabling order.</summary>
    public IReadOnlyList<WorldTextMesh> WorldTexts => _worldTexts;

    internal void Register(WorldTextMesh text)
    {
        if (!_worldTexts.Contains(text)) _worldTexts.Add(text);
    }

    internal void Unregister(WorldTextMesh text) => _worldTexts.Remove(text);

    /// <summary>Fills <paramref name="results"/> with the enabled root canvases in draw order (lowest sort order first).</summary>
    public void GetCanvasesInDrawOrder(List<Canvas> results)
    {
        results.Clear();
        foreach (var c in _canvases)
            if (c.IsActiveAndEnabled && c.IsRootCanvas) results.Add(c);
        // Insertion sort: stable, allocation-free, and the list is short.
        for (int i = 1; i < results.Count; i++)
        {
            var item = results[i];
            int j = i - 1;
            while (j >= 0 && Compare(results[j], item) > 0)
            {
                results[j + 1] = results[j];
                j--;
            }
            results[j + 1] = item;
        }
    }

    private static int Compare(Canvas a, Canvas b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.RegistrationIndex.CompareTo(b.RegistrationIndex);

    /// <summary>Whether a screen point is over a graphic that catches pointers.</summary>
    public bool IsOverUI(Vector2 screenPoint) => Raycast(screenPoint) != null;

    /// <summary>The top-most graphic that catches pointers at a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        Canvas? best = null;
        Graphic? hit = null;
        // Highest sort order first; among equals, the later registered draws on top.
        for (int pass = 0; pass < _canvases.Count; pass++)
        {
            Canvas? next = null;
            foreach (var c in _canvases)
            {
                if (!c.IsActiveAndEnabled || !c.IsScreenSpace || !c.IsRootCanvas) continue;
                if (best != null && Compare(c, best) >= 0) continue;
                if (next == null || Compare(c, next) > 0) next = c;
            }
            if (next == null) break;
            best = next;
            if (HitNode(next.Transform, screenPoint, true, ref hit)) return hit;
        }
        return null;
    }

    private static bool HitNode(Transform node, Vector2 point, bool blocking, ref Graphic? hit)
    {
        var obj = node.GameObject;
        if (!obj.ActiveSelf || obj.IsDestroyed) return false;
        Graphic? graphic = null;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup group when group.Enabled:
                    blocking = group.IgnoreParentGroups ? group.BlocksRaycasts : blocking && group.BlocksRaycasts;
                    break;
                case IClipper clipper when clipper.IsClipping:
                    if (!clipper.ClipRect.Contains(point)) return false;
                    break;
                case Graphic g when graphic == null:
                    graphic = g;
                    break;
            }
        }
        for (int i = node.ChildCount - 1; i >= 0; i--)
            if (HitNode(node.GetChild(i), point, blocking, ref hit)) return true;
        if (graphic == null || !blocking || !graphic.RaycastTarget || !graphic.IsActiveAndEnabled) return false;
        if (!graphic.RectTransform.ContainsScreenPoint(point)) return false;
        hit = graphic;
        return true;
    }

    /// <summary>Gives an input field the typed characters; the previous one ends its edit.</summary>
    internal void SetFocus(InputField? field)
    {
        if (FocusedField == field) return;
        var previous = FocusedField;
        FocusedField = field;
        TextInput.Clear();
        previous?.OnFocusLost();
    }

    private void RefreshLayout()
    {
        foreach (var c in _canvases)
            if (c.IsActiveAndEnabled && c.IsRootCanvas) RefreshNode(c.Transform);
        _layout.Run();
    }

    private static void RefreshNode(Transform node)
    {
        if (!node.GameObject.ActiveSelf) return;
        node.GameObject.GetComponent<RectTransform>()?.EnsureLayout();
        for (int i = 0; i < node.ChildCount; i++) RefreshNode(node.GetChild(i));
    }

    private void ProcessPointers()
    {
        foreach (var slot in _pointers)
        {
            if (!slot.Active) continue;
            var f = slot.Finger;
            bool same = f != null && f.Id == slot.Id;
            if (same && f!.IsActive) continue;
            Release(slot, same ? f!.ScreenPosition : slot.Data.Position);
        }
        UpdateHover();
        var fingers = Touch.Fingers;
        for (int i = 0; i < fingers.Count; i++)
        {
            var f = fingers[i];
            var slot = FindSlot(f.Id);
            if (slot == null || !slot.Active)
            {
                slot ??= RentSlot();
                slot.Id = f.Id;
                slot.Finger = f;
                slot.Active = true;
                Press(slot, f.ScreenPosition);
            }
            else
            {
                slot.Finger = f;
                Move(slot, f.ScreenPosition);
            }
        }
        DispatchScroll();
    }

    /// <summary>
    /// The wheel goes to the top-most graphic under <see cref="Touch.ScrollPosition"/> (the first finger's
    /// press data carries it, else the hover's) and bubbles up to the first object with a scroll handler, as a click does.
    /// </summary>
    private void DispatchScroll()
    {
        var delta = Touch.ScrollDelta;
        if (delta == Vector2.Zero || Touch.ScrollPosition is not { } position) return;
        var fingers = Touch.Fingers;
        var data = fingers.Count > 0 ? FindSlot(fingers[0].Id)?.Data : _hover;
        if (data == null) return;
        data.ScrollDelta = delta;
        ExecuteHierarchy(Raycast(position)?.GameObject, data, ScrollCall);
        data.ScrollDelta = Vector2.Zero;
    }

    /// <summary>A hovering mouse enters and exits elements (highlights) but never presses them.</summary>
    private void UpdateHover()
    {
        if (Touch.HoverPosition is { } position && Touch.Fingers.Count == 0)
        {
            _hover.Position = position;
            HandleEnterExit(_hover, Raycast(position)?.GameObject);
        }
        else
        {
            HandleEnterExit(_hover, null);
        }
    }

    private PointerSlot? FindSlot(int id)
    {
        foreach (var s in _pointers)
            if (s.Id == id && s.Active) return s;
        return null;
    }

    private PointerSlot RentSlot()
    {
        foreach (var s in _pointers)
            if (!s.Active) return s;
        var slot = new PointerSlot();
        _pointers.Add(slot);
        return slot;
    }

    private void Press(PointerSlot slot, Vector2 position)
    {
        var data = slot.Data;
        data.ResetForPress(slot.Id, position, Time.RealTimeSinceStartup);
        var hit = Raycast(position);
        data.CurrentGraphic = hit;
        var hitObject = hit?.GameObject;
        HandleEnterExit(data, hitObject);

        if (FocusedField != null && (hitObject == null || !hitObject.Transform.IsChildOf(FocusedField.Transform))) SetFocus(null);

        var press = ExecuteHierarchy(hitObject, data, DownCall) ?? GetEventHandler<IPointerClickHandler>(hitObject);
        data.PointerPress = press;
        data.RawPointerPress = hitObject;
        data.EligibleForClick = true;
        data.PointerDrag = GetEventHandler<IDragHandler>(hitObject);
        if (data.PointerDrag != null) Execute(data.PointerDrag, data, PotentialDragCall);
    }

    private void Move(PointerSlot slot, Vector2 position)
    {
        var data = slot.Data;
        data.ResetUse();
        data.Delta = position - data.Position;
        data.Position = position;
        var hit = Raycast(position);
        data.CurrentGraphic = hit;
        HandleEnterExit(data, hit?.GameObject);

        if (data.PointerDrag == null) return;
        if (!data.Dragging && Vector2.DistanceSquared(position, data.PressPosition) >= DragThreshold * DragThreshold)
        {
            data.Dragging = true;
            Execute(data.PointerDrag, data, BeginDragCall);
            if (data.PointerPress != null && data.PointerPress != data.PointerDrag)
            {
                Execute(data.PointerPress, data, UpCall);
                data.EligibleForClick = false;
                data.PointerPress = null;
            }
        }
        if (data.Dragging && data.Delta != Vector2.Zero && data.PointerDrag != null) Execute(data.PointerDrag, data, DragCall);
    }

    private void Release(PointerSlot slot, Vector2 position)
    {
        var data = slot.Data;
        data.ResetUse();
        data.Delta = position - data.Position;
        data.Position = position;
        var hit = Raycast(position);
        data.CurrentGraphic = hit;
        var hitObject = hit?.GameObject;

        var press = data.PointerPress;
        if (press != null) Execute(press, data, UpCall);
        var clickHandler = GetEventHandler<IPointerClickHandler>(hitObject);
        if (press != null && press == clickHandler && data.EligibleForClick) Execute(press, data, ClickCall);
        if (data.Dragging && data.PointerDrag != null) Execute(data.PointerDrag, data, EndDragCall);

        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerDrag = null;
        data.Dragging = false;
        data.EligibleForClick = false;
        // A lifted finger is over nothing.
        HandleEnterExit(data, null);
        slot.Active = false;
        slot.Finger = null;
    }

    private static void HandleEnterExit(PointerEventData data, GameObject? newEnter)
    {
        var old = data.PointerEnter;
        if (old == newEnter) return;
        var common = CommonAncestor(old, newEnter);
        for (var t = old?.Transform; t != null && t != common; t = t.Parent)
            if (!t.GameObject.IsDestroyed) Execute(t.GameObject, data, ExitCall);
        data.PointerEnter = newEnter;
        for (var t = newEnter?.Transform; t != null && t != common; t = t.Parent)
            Execute(t.GameObject, data, EnterCall);
    }

    private static Transform? CommonAncestor(GameObject? a, GameObject? b)
    {
        if (a == null || b == null) return null;
        for (var t = a.Transform; t != null; t = t.Parent)
            if (b.Transform.IsChildOf(t)) return t;
        return null;
    }

    /// <summary>The first object from <paramref name="start"/> up that has an enabled handler of type T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? start) where T : class
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
            if (HasHandler<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    private static bool HasHandler<T>(GameObject obj) where T : class
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T && components[i].IsActiveAndEnabled) return true;
        return false;
    }

    private static GameObject? ExecuteHierarchy<T>(GameObject? start, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        var target = GetEventHandler<T>(start);
        if (target != null) Execute(target, data, call);
        return target;
    }

    private static void Execute<T>(GameObject obj, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not T handler || !components[i].IsActiveAndEnabled) continue;
            try
            {
                call(handler, data);
            }
            catch (Exception e)
            {
                Log.Exception(e, components[i].ToString() ?? "pointer handler");
            }
        }
    }
}
