using System.Numerics;

namespace Keel.Input;

/// <summary>
/// One finger on the screen (the mouse's left button is finger 0). Screen positions are pixels with
/// the origin at the bottom-left corner and y up.
/// </summary>
public sealed class Finger
{
    public int Id { get; internal set; }
    public Vector2 ScreenPosition { get; internal set; }
    public Vector2 StartScreenPosition { get; internal set; }
    public Vector2 LastScreenPosition { get; internal set; }

    /// <summary>Pixels moved since the last frame.</summary>
    public Vector2 ScreenDelta => ScreenPosition - LastScreenPosition;

    /// <summary>Movement since the last frame scaled by the screen density, comparable across screens.</summary>
    public Vector2 ScaledDelta => ScreenDelta * Touch.DensityScale;

    public bool StartedOverUI { get; internal set; }
    /// <summary>On the screen: true from the frame it went down until its up notification has run.</summary>
    public bool IsActive { get; internal set; }

    /// <summary>True in the frame the finger went down.</summary>
    public bool Down { get; internal set; }

    /// <summary>True in the frame the finger went up; still active and counted while its up notification runs.</summary>
    public bool Up { get; internal set; }

    public double StartTime { get; internal set; }

    /// <summary>Whether the finger is over the UI now (same hit test as <see cref="StartedOverUI"/>).</summary>
    public bool IsOverUI => Touch.IsOverUI(ScreenPosition);

    public override string ToString() => $"Finger {Id} at {ScreenPosition}";
}
