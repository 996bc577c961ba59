using System.Runtime.InteropServices;

namespace Keel.Raylib;

/// <summary>Reads the graphics device's name from GL, through the function pointers raylib's loader exports.</summary>
internal static unsafe class GlInfo
{
    private const uint GlVendor = 0x1F00;
    private const uint GlRenderer = 0x1F01;

    /// <summary>"vendor renderer", e.g. "Mesa llvmpipe (LLVM 15.0.6, 256 bits)"; null when it cannot be read.</summary>
    public static string? DeviceName()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var library)) return null;
        if (!NativeLibrary.TryGetExport(library, "glad_glGetString", out var slot) || slot == IntPtr.Zero) return null;
        var getString = (delegate* unmanaged<uint, byte*>)*(IntPtr*)slot;
        if (getString == null) return null;
        string? vendor = Marshal.PtrToStringUTF8((IntPtr)getString(GlVendor));
        string? renderer = Marshal.PtrToStringUTF8((IntPtr)getString(GlRenderer));
        return renderer == null ? vendor : vendor == null ? renderer : $"{vendor} {renderer}";
    }
}
