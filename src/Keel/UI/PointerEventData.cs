using System.Numerics;
using Keel.Scenes;

namespace Keel.UI;

/// <summary>
/// What a pointer (a finger; the mouse is finger 0) is doing, handed to pointer handlers. One object
/// per finger id is reused for the whole press, so keep values, not the object, beyond the call.
/// </summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }

    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Vector2 Position { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the last frame in pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>
    /// The mouse wheel's turn this frame in notches (y up shows the top, x right the right side); zero
    /// outside a scroll call.
    /// </summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The object whose graphic the pointer is over now.</summary>
    public GameObject? PointerEnter { get; internal set; }

    /// <summary>The graphic under the pointer now.</summary>
    public Graphic? CurrentGraphic { get; internal set; }

    /// <summary>The object that took the press (a down handler, else a click handler).</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object whose graphic was hit when the pointer went down.</summary>
    public GameObject? RawPointerPress { get; internal set; }

    /// <summary>The object that receives drag calls for this press.</summary>
    public GameObject? PointerDrag { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>Whether releasing over the pressed object still counts as a click.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>Real time of the press.</summary>
    public double PressTime { get; internal set; }

    public bool Used { get; private set; }

    public bool IsPointerMoving => Delta != Vector2.Zero;

    public void Use() => Used = true;

    internal void ResetForPress(int id, Vector2 position, double time)
    {
        PointerId = id;
        Position = position;
        PressPosition = position;
        Delta = Vector2.Zero;
        ScrollDelta = Vector2.Zero;
        PointerPress = null;
        RawPointerPress = null;
        PointerDrag = null;
        Dragging = false;
        EligibleForClick = false;
        PressTime = time;
        Used = false;
    }

    internal void ResetUse() => Used = false;

    public override string ToString() => $"Pointer {PointerId} at {Position} (press {PointerPress?.Name ?? "none"}, over {PointerEnter?.Name ?? "none"})";
}
