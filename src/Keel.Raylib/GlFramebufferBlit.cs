namespace Keel.Raylib;

/// <summary>
/// Stretches a render texture's framebuffer over the window with one framebuffer blit. On a software renderer
/// that is a scaled copy, where drawing a textured quad over the window shades every pixel through the batch's
/// program and cost about as much as the smaller target saved. raylib's own blit filters nearest only, so the
/// function is read from raylib's GL loader (<see cref="GlLoader"/>); callers draw the quad where it
/// is not exported.
/// </summary>
internal static unsafe class GlFramebufferBlit
{
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const uint Framebuffer = 0x8D40;
    private const uint ColorBufferBit = 0x00004000;
    private const uint Linear = 0x2601;

    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _glBlitFramebuffer;
    private static delegate* unmanaged<uint, uint, void> _glBindFramebuffer;
    private static bool _resolved;

    /// <summary>Stretches framebuffer <paramref name="source"/> (its whole size) over the window's; false when the driver's functions are not available.</summary>
    public static bool StretchToWindow(uint source, int sourceWidth, int sourceHeight, int windowWidth, int windowHeight)
    {
        if (!_resolved) Resolve();
        if (_glBlitFramebuffer == null || _glBindFramebuffer == null) return false;
        _glBindFramebuffer(ReadFramebuffer, source);
        _glBindFramebuffer(DrawFramebuffer, 0);
        // Both are stored bottom row first, so the copy needs no flip.
        _glBlitFramebuffer(0, 0, sourceWidth, sourceHeight, 0, 0, windowWidth, windowHeight, ColorBufferBit, Linear);
        _glBindFramebuffer(Framebuffer, 0);
        return true;
    }

    private static void Resolve()
    {
        _resolved = true;
        _glBlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)GlLoader.Function("glad_glBlitFramebuffer");
        _glBindFramebuffer = (delegate* unmanaged<uint, uint, void>)GlLoader.Function("glad_glBindFramebuffer");
    }
}
