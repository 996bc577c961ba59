using Keel.Platform;

namespace Keel.Raylib;

/// <summary>How <see cref="RaylibHost"/> opens its window.</summary>
public sealed class RaylibHostOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    /// <summary>The window's title; by default the product's name (<see cref="DataPaths.ProductName"/>).</summary>
    public string Title { get; init; } = DataPaths.ProductName;
    public bool Resizable { get; init; } = true;

    /// <summary>4x multisampling; off by default because it roughly triples the cost of software GL.</summary>
    public bool Msaa { get; init; }

    /// <summary>Waits for the display's refresh on swap, on top of the pacing to Time.TargetFrameRate.</summary>
    public bool VSync { get; init; }

    /// <summary>Whether <see cref="RaylibHost.Clock"/> is the wall clock (true) or a virtual one for repeatable runs.</summary>
    public bool UseRealClock { get; init; } = true;

    /// <summary>Lets the Escape key close the window (raylib's habit); off so the game can use Escape.</summary>
    public bool ExitOnEscape { get; init; }

    /// <summary>
    /// Runs when the connection to the display breaks while the window is open, just before the
    /// process ends: the place to save what must not be lost. The log is flushed after it.
    /// </summary>
    public Action? OnDisplayLost { get; init; }

    public int MinWidth { get; init; } = 180;
    public int MinHeight { get; init; } = 320;
}
