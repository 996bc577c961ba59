namespace Keel.Raylib;

/// <summary>
/// Clears only the depth buffer, which raylib's API cannot do (it clears colour and depth together).
/// glClear is read from raylib's GL loader (<see cref="GlLoader"/>).
/// Where the native library does not export it, callers fall back to a full clear or share depth.
/// </summary>
internal static unsafe class GlDepthClear
{
    private const uint DepthBufferBit = 0x00000100;
    private static delegate* unmanaged<uint, void> _glClear;
    private static bool _resolved;
    private static bool _warned;

    /// <summary>Clears depth and returns true, or returns false when the function is not available.</summary>
    public static bool Clear()
    {
        if (!_resolved) Resolve();
        if (_glClear == null) return false;
        _glClear(DepthBufferBit);
        return true;
    }

    public static void WarnUnavailable()
    {
        if (_warned) return;
        _warned = true;
        Platform.Log.Warning("Depth-only camera clears are not available with this raylib build; cameras drawn on top share depth.");
    }

    private static void Resolve()
    {
        _resolved = true;
        _glClear = (delegate* unmanaged<uint, void>)GlLoader.Function("glad_glClear");
    }
}
