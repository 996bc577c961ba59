using System.Numerics;
using Keel.Mathematics;
using Keel.Scenes;
using Keel.Timing;

namespace Keel.UI;

/// <summary>
/// A scroll view: dragging moves <see cref="Content"/> inside <see cref="Viewport"/> (put a
/// <see cref="RectMask2D"/> on the viewport to clip); on release it keeps gliding with inertia and, when
/// pulled past an edge, springs back elastically. The mouse wheel over it moves the content
/// <see cref="ScrollSensitivity"/> a notch. Runs on real time. The scroll position is 0..1 on
/// each axis (vertical 1 = top) and <see cref="OnValueChanged"/> reports every move.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _previousPosition;
    private bool _hasPrevious;
    private Vector2 _velocity;
    private Rect _viewBounds;
    private Rect _contentBounds;

    [field: Serialized] public RectTransform? Content { get; set; }

    /// <summary>The visible area; the scroll rect's own rect when unset.</summary>
    [field: Serialized] public RectTransform? Viewport { get; set; }

    [field: Serialized] public bool Horizontal { get; set; } = true;
    [field: Serialized] public bool Vertical { get; set; } = true;
    [field: Serialized] public ScrollMovementType MovementType { get; set; } = ScrollMovementType.Elastic;

    /// <summary>Seconds the content takes to spring back after being pulled past an edge.</summary>
    [field: Serialized] public float Elasticity { get; set; } = 0.1f;

    [field: Serialized] public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the glide speed kept after one second.</summary>
    [field: Serialized] public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units the content moves per notch of the mouse wheel.</summary>
    [field: Serialized] public float ScrollSensitivity { get; set; } = 120f;

    public UIEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>Content speed in canvas units per second.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public bool IsDragging { get; private set; }

    public RectTransform ViewRect => Viewport ?? RectTransform.Of(GameObject);

    /// <summary>Scroll position, 0..1 on each axis: horizontal 0 = left edge, vertical 0 = bottom edge.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    public void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Content == null || !IsActiveAndEnabled) return;
        if (!ViewRect.TryGetLocalPoint(eventData.Position, out _pointerStart)) return;
        _contentStart = Content.AnchoredPosition;
        IsDragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsDragging || Content == null || !IsActiveAndEnabled) return;
        if (!ViewRect.TryGetLocalPoint(eventData.Position, out var local)) return;
        UpdateBounds();
        var position = _contentStart + (local - _pointerStart);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == ScrollMovementType.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData) => IsDragging = false;

    /// <summary>
    /// Wheel up shows what lies above (the content moves down), wheel right what lies to the right. A
    /// view that scrolls only sideways takes a plain wheel too, down showing the right. Past an edge the
    /// content stops when clamped and gives like a drag when elastic, then springs back. A held drag and
    /// a group that is not interactable keep the content where it is.
    /// </summary>
    public void OnScroll(PointerEventData eventData)
    {
        if (Content == null || !IsActiveAndEnabled || IsDragging || !CanvasGroup.AllowsInteraction(GameObject)) return;
        var delta = eventData.ScrollDelta;
        if (!Vertical && MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta = new Vector2(-delta.Y, 0f);
        var move = -delta * ScrollSensitivity;
        if (!float.IsFinite(move.X) || !float.IsFinite(move.Y) || move == Vector2.Zero) return;
        UpdateBounds();
        var position = Content.AnchoredPosition + move;
        var offset = CalculateOffset(move);
        position += offset;
        if (MovementType == ScrollMovementType.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        // The wheel takes over from a glide still under way.
        _velocity = Vector2.Zero;
        SetContentPosition(position);
    }

    protected internal override void OnEnabled() => _hasPrevious = false;

    protected internal override void OnDisabled()
    {
        IsDragging = false;
        _velocity = Vector2.Zero;
    }

    protected internal override void OnLateFrame()
    {
        if (Content == null) return;
        float dt = Time.UnscaledDeltaTime;
        UpdateBounds();
        var offset = CalculateOffset(Vector2.Zero);
        var position = Content.AnchoredPosition;
        if (!IsDragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            for (int axis = 0; axis < 2; axis++)
            {
                float speed = Get(_velocity, axis);
                float p = Get(position, axis);
                float o = Get(offset, axis);
                if (MovementType == ScrollMovementType.Elastic && o != 0)
                {
                    p = Damping.SmoothDamp(p, p + o, ref speed, Elasticity, dt);
                    if (MathF.Abs(speed) < 1f) speed = 0f;
                }
                else if (Inertia)
                {
                    speed *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(speed) < 1f) speed = 0f;
                    p += speed * dt;
                }
                else speed = 0f;
                Set(ref _velocity, axis, speed);
                Set(ref position, axis, p);
            }
            if (MovementType == ScrollMovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
            SetContentPosition(position);
        }
        var now = Content.AnchoredPosition;
        if (IsDragging && Inertia && dt > 0 && _hasPrevious)
        {
            var fresh = (now - _previousPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, fresh, MathF.Min(1f, dt * 10f));
        }
        if (_hasPrevious && now != _previousPosition) OnValueChanged.Invoke(NormalizedPosition);
        _previousPosition = now;
        _hasPrevious = true;
    }

    private void SetContentPosition(Vector2 position)
    {
        if (Content == null) return;
        var current = Content.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position != current) Content.AnchoredPosition = position;
    }

    private void UpdateBounds()
    {
        var view = ViewRect;
        _viewBounds = view.Rect;
        if (Content == null)
        {
            _contentBounds = default;
            return;
        }
        var contentRect = Content.Rect;
        Matrix4x4.Invert(view.Transform.LocalToWorld, out var toView);
        var toViewFromContent = Content.Transform.LocalToWorld * toView;
        var a = Vector3.Transform(new Vector3(contentRect.Min, 0), toViewFromContent);
        var b = Vector3.Transform(new Vector3(contentRect.Max, 0), toViewFromContent);
        var min = Vector2.Min(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        var max = Vector2.Max(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        // Content smaller than the view counts as view-sized, placed by its pivot, so it rests at its pivot's side.
        var pivot = Content.Pivot;
        var size = max - min;
        var grow = Vector2.Max(Vector2.Zero, _viewBounds.Size - size);
        min -= grow * pivot;
        max += grow * (Vector2.One - pivot);
        _contentBounds = Rect.FromMinMax(min, max);
    }

    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == ScrollMovementType.Unrestricted) return Vector2.Zero;
        var min = _contentBounds.Min + delta;
        var max = _contentBounds.Max + delta;
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            if (min.X > _viewBounds.XMin) offset.X = _viewBounds.XMin - min.X;
            else if (max.X < _viewBounds.XMax) offset.X = _viewBounds.XMax - max.X;
        }
        if (Vertical)
        {
            if (min.Y > _viewBounds.YMin) offset.Y = _viewBounds.YMin - min.Y;
            else if (max.Y < _viewBounds.YMax) offset.Y = _viewBounds.YMax - max.Y;
        }
        return offset;
    }

    private float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        float contentSize = Get(_contentBounds.Size, axis), viewSize = Get(_viewBounds.Size, axis);
        float contentMin = Get(_contentBounds.Min, axis), viewMin = Get(_viewBounds.Min, axis);
        if (contentSize <= viewSize + 0.001f) return viewMin > contentMin ? 1f : 0f;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        if (Content == null || !float.IsFinite(value)) return;
        UpdateBounds();
        float contentSize = Get(_contentBounds.Size, axis), viewSize = Get(_viewBounds.Size, axis);
        float contentMin = Get(_contentBounds.Min, axis), viewMin = Get(_viewBounds.Min, axis);
        float hidden = contentSize - viewSize;
        float wantedMin = viewMin - value * hidden;
        float move = wantedMin - contentMin;
        if (MathF.Abs(move) < 0.001f) return;
        var position = Content.AnchoredPosition;
        Set(ref position, axis, Get(position, axis) + move);
        Content.AnchoredPosition = position;
        _velocity = Vector2.Zero;
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0f : (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }
}
