using Keel.Raylib.Native;

namespace Keel.Raylib;

/// <summary>
/// Tells, before a window is tried, whether one can open: without a display the window library
/// prints two warnings and the process dies in native code, so the host must ask first.
/// </summary>
public static class DisplayCheck
{
    /// <summary>What keeps a window from opening (one short phrase), or null when a window can open.</summary>
    public static string? FindProblem() =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()
            ? FindX11Problem(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            : null;

    // The window library is built for X11 only; a Wayland desktop serves it through XWayland, which sets DISPLAY.
    internal static string? FindX11Problem(string? display, string? waylandDisplay)
    {
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(waylandDisplay)
                ? "no display (neither DISPLAY nor WAYLAND_DISPLAY is set)"
                : "no X display (WAYLAND_DISPLAY is set but DISPLAY is not; the window needs X11 or XWayland)";
        }
        if (!LibX11.IsAvailable) return "the X11 client library (libX11.so.6) is not installed";
        return LibX11.CanConnect(display) ? null : $"the X display '{display}' cannot be reached";
    }
}
