using System.Numerics;
using Keel.Input;
using Raylib_cs;

namespace Keel.Raylib;

/// <summary>
/// The window's mouse, touch points and keyboard as Keel input. The left mouse button is finger 0;
/// real touch points are reported with their own ids. Positions are render pixels from the
/// bottom-left corner, y up.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    public const int MouseFingerId = 0;

    private bool _mouseWasDown;
    private bool _releaseMouseNextPoll;
    private Vector2 _lastMousePosition;

    public void Poll(List<PointerState> pointers, HashSet<Key> keysHeld)
    {
        if (!PollTouches(pointers)) PollMouse(pointers);
        foreach (var (raylibKey, key) in KeyMap.Pairs)
            if (Raylib_cs.Raylib.IsKeyDown(raylibKey) || Raylib_cs.Raylib.IsKeyPressed(raylibKey)) keysHeld.Add(key);
    }

    /// <summary>Reports real touch points; false when there are none, or the only one is the desktop copy of the mouse.</summary>
    private bool PollTouches(List<PointerState> pointers)
    {
        int count = Raylib_cs.Raylib.GetTouchPointCount();
        if (count == 0) return false;
        var mouse = Raylib_cs.Raylib.GetMousePosition();
        if (count == 1 && Vector2.DistanceSquared(Raylib_cs.Raylib.GetTouchPosition(0), mouse) < 0.25f) return false;
        for (int i = 0; i < count; i++)
        {
            int id = Raylib_cs.Raylib.GetTouchPointId(i);
            pointers.Add(new PointerState(id, ToKeel(Raylib_cs.Raylib.GetTouchPosition(i)), true));
        }
        return true;
    }

    /// <summary>The mouse over the window with its button up, when no touch points are down.</summary>
    public bool TryGetHover(out System.Numerics.Vector2 position)
    {
        position = _lastMousePosition;
        return !_mouseWasDown && !_releaseMouseNextPoll && Raylib_cs.Raylib.GetTouchPointCount() == 0
            && Raylib_cs.Raylib.IsCursorOnScreen();
    }

    /// <summary>
    /// The wheel's turn this frame. raylib passes on the windowing layer's offsets: y +1 a notch up,
    /// x +1 a notch to the left (X11 buttons 6 and 7), so x is flipped to Keel's "right is positive".
    /// </summary>
    public bool TryGetScroll(out Vector2 delta)
    {
        var wheel = Raylib_cs.Raylib.GetMouseWheelMoveV();
        // 0 - x rather than -x: a still axis stays +0, so a recording holds the same bits either way.
        delta = new Vector2(0f - wheel.X, wheel.Y);
        return delta != Vector2.Zero;
    }

    private void PollMouse(List<PointerState> pointers)
    {
        var position = ToKeel(Raylib_cs.Raylib.GetMousePosition());
        if (_releaseMouseNextPoll)
        {
            // A click shorter than a frame: it went down last poll, now it goes up.
            _releaseMouseNextPoll = false;
            pointers.Add(new PointerState(MouseFingerId, _lastMousePosition, false));
            _mouseWasDown = false;
        }
        bool down = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
        bool pressed = Raylib_cs.Raylib.IsMouseButtonPressed(MouseButton.Left);
        if (down)
        {
            pointers.Add(new PointerState(MouseFingerId, position, true));
            _mouseWasDown = true;
        }
        else if (pressed)
        {
            pointers.Add(new PointerState(MouseFingerId, position, true));
            _releaseMouseNextPoll = true;
        }
        else if (_mouseWasDown)
        {
            pointers.Add(new PointerState(MouseFingerId, position, false));
            _mouseWasDown = false;
        }
        _lastMousePosition = position;
    }

    /// <summary>raylib's window coordinates (top-left origin, screen units) to Keel's (bottom-left origin, render pixels).</summary>
    private static Vector2 ToKeel(Vector2 window)
    {
        float screenWidth = Math.Max(1, Raylib_cs.Raylib.GetScreenWidth());
        float screenHeight = Math.Max(1, Raylib_cs.Raylib.GetScreenHeight());
        float renderWidth = Raylib_cs.Raylib.GetRenderWidth();
        float renderHeight = Raylib_cs.Raylib.GetRenderHeight();
        float x = window.X * renderWidth / screenWidth;
        float y = window.Y * renderHeight / screenHeight;
        return new Vector2(x, renderHeight - y);
    }
}
