/*
 * Turns pointer presses and drags into a number and shows it by moving the anchors of two optional
 * rects. Pointer positions become a fraction in UpdateFromPointer, go through NormalizedValue into
 * the range, and end in Set, which the value, range and rounding setters also use. Set limits and
 * stores the number, redraws through UpdateVisuals and then raises OnValueChanged if the number
 * changed. Assigning Direction, FillRect or HandleRect redraws nothing by itself; the next Set or
 * OnEnabled does.
 */
using System.Numerics;
using Keel.Scenes;

namespace Keel.UI;

/// <summary>
/// A value between a minimum and a maximum set by pressing or dragging along the slider. The fill rect
/// is stretched up to the value and the handle rect is anchored at it.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    [Serialized] private float _min;
    [Serialized] private float _max = 1f;
    [Serialized] private float _value;
    [Serialized] private bool _wholeNumbers;

    [field: Serialized] public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    [field: Serialized] public RectTransform? FillRect { get; set; }
    [field: Serialized] public RectTransform? HandleRect { get; set; }

    public UIEvent<float> OnValueChanged { get; } = new();

    public float MinValue
    {
        get => _min;
        set { _min = Finite(value, 0f); Set(_value, notify: true); }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = Finite(value, 1f); Set(_value, notify: true); }
    }

    /// <summary>Values are rounded to whole numbers (halves to even).</summary>
    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set { _wholeNumbers = value; Set(_value, notify: true); }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float NormalizedValue
    {
        // An empty range reads as 0 instead of dividing by zero. A range with its minimum above
        // its maximum still works: min 10, max 0, value 4 gives -6 / -10 = 0.6.
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * Math.Clamp(Finite(value, 0f), 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) UpdateFromPointer(eventData.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsActiveAndEnabled && IsInteractable()) UpdateFromPointer(eventData.Position);
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        UpdateVisuals();
    }

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private void UpdateFromPointer(Vector2 screenPosition)
    {
        // Measures along the handle's parent, else the fill's, else the slider itself, because the
        // anchors set in UpdateVisuals are fractions of that parent.
        var area = HandleRect?.ParentRect ?? FillRect?.ParentRect ?? RectTransform.Of(GameObject);
        if (!area.TryGetLocalPoint(screenPosition, out var local)) return;
        var rect = area.Rect;
        float t = Axis == 0
            ? (rect.Width > 0 ? (local.X - rect.XMin) / rect.Width : 0f)
            : (rect.Height > 0 ? (local.Y - rect.YMin) / rect.Height : 0f);
        t = Math.Clamp(t, 0f, 1f);
        // Flips the fraction for reversed directions: a press a quarter from the left with
        // RightToLeft gives 0.75.
        NormalizedValue = Reversed ? 1f - t : t;
    }

    private void Set(float input, bool notify)
    {
        // Orders the bounds first, because Math.Clamp throws when the minimum exceeds the maximum;
        // non-finite input becomes the lower bound.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        float v = Math.Clamp(Finite(input, lo), lo, hi);
        if (_wholeNumbers) v = MathF.Round(v, MidpointRounding.ToEven);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        // Comes last, so listeners already see the new value and the moved rects.
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float t = NormalizedValue;
        int axis = Axis;
        bool reversed = Reversed;
        if (FillRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // At t = 0.25 a reversed fill spans 0.75 to 1, a forward one 0 to 0.25.
            if (reversed) SetAxis(ref min, axis, 1f - t);
            else SetAxis(ref max, axis, t);
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            float at = reversed ? 1f - t : t;
            // Equal anchors on this axis pin the handle to one point, while the other axis stays
            // stretched from 0 to 1.
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }

    private static float Finite(float v, float fallback) => float.IsFinite(v) ? v : fallback;
}
