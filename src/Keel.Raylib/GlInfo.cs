using System.Runtime.InteropServices;

namespace Keel.Raylib;

/// <summary>Reads facts about the graphics device from GL, through the function pointers raylib's loader exports.</summary>
internal static unsafe class GlInfo
{
    private const uint GlVendor = 0x1F00;
    private const uint GlRenderer = 0x1F01;
    private const uint GlExtensions = 0x1F03;
    private const uint GlNumExtensions = 0x821D;
    private const uint GlDedicatedVideoMemoryNvx = 0x9047;
    private const uint GlTextureFreeMemoryAti = 0x87FC;
    private const int GlxRendererVideoMemoryMesa = 0x8187;

    /// <summary>"vendor renderer", e.g. "Mesa llvmpipe (LLVM 15.0.6, 256 bits)"; null when it cannot be read.</summary>
    public static string? DeviceName()
    {
        var getString = (delegate* unmanaged<uint, byte*>)GlLoader.Function("glad_glGetString");
        if (getString == null) return null;
        string? vendor = Marshal.PtrToStringUTF8((IntPtr)getString(GlVendor));
        string? renderer = Marshal.PtrToStringUTF8((IntPtr)getString(GlRenderer));
        return renderer == null ? vendor : vendor == null ? renderer : $"{vendor} {renderer}";
    }

    /// <summary>
    /// The graphics memory in MB as the driver reports it (NVIDIA's dedicated memory, AMD's free texture memory,
    /// or what Mesa's renderer query says), with where the figure came from; 0 and null when no driver says.
    /// </summary>
    public static int GraphicsMemoryMb(out string? source)
    {
        source = null;
        var getIntegerv = (delegate* unmanaged<uint, int*, void>)GlLoader.Function("glad_glGetIntegerv");
        if (getIntegerv != null)
        {
            if (HasGlExtension("GL_NVX_gpu_memory_info", getIntegerv))
            {
                int kilobytes = 0;
                getIntegerv(GlDedicatedVideoMemoryNvx, &kilobytes);
                if (kilobytes > 0) { source = "GL_NVX_gpu_memory_info"; return kilobytes / 1024; }
            }
            if (HasGlExtension("GL_ATI_meminfo", getIntegerv))
            {
                int* free = stackalloc int[4];
                getIntegerv(GlTextureFreeMemoryAti, free);
                if (free[0] > 0) { source = "GL_ATI_meminfo"; return free[0] / 1024; }
            }
        }
        int mesa = MesaVideoMemoryMb();
        if (mesa > 0) source = "GLX_MESA_query_renderer";
        return mesa;
    }

    private static bool HasGlExtension(string name, delegate* unmanaged<uint, int*, void> getIntegerv)
    {
        var getStringi = (delegate* unmanaged<uint, uint, byte*>)GlLoader.Function("glad_glGetStringi");
        if (getStringi == null) return false;
        int count = 0;
        getIntegerv(GlNumExtensions, &count);
        for (uint i = 0; i < (uint)Math.Max(0, count); i++)
        {
            if (Marshal.PtrToStringUTF8((IntPtr)getStringi(GlExtensions, i)) == name) return true;
        }
        return false;
    }

    private static int MesaVideoMemoryMb()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libGL.so.1", out var gl)) return 0;
        if (!NativeLibrary.TryGetExport(gl, "glXGetCurrentDisplay", out var currentDisplay)
            || !NativeLibrary.TryGetExport(gl, "glXQueryExtensionsString", out var queryExtensions)
            || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var getProcAddress)) return 0;
        var display = ((delegate* unmanaged<IntPtr>)currentDisplay)();
        if (display == IntPtr.Zero) return 0;
        // GLX hands out an address for any name, so the extension string is what tells whether the query exists.
        string extensions = Marshal.PtrToStringUTF8((IntPtr)((delegate* unmanaged<IntPtr, int, byte*>)queryExtensions)(display, 0)) ?? "";
        if (Array.IndexOf(extensions.Split(' ', StringSplitOptions.RemoveEmptyEntries), "GLX_MESA_query_renderer") < 0) return 0;
        IntPtr address;
        fixed (byte* name = "glXQueryCurrentRendererIntegerMESA\0"u8) address = ((delegate* unmanaged<byte*, IntPtr>)getProcAddress)(name);
        var query = (delegate* unmanaged<int, uint*, int>)address;
        if (query == null) return 0;
        uint megabytes = 0;
        return query(GlxRendererVideoMemoryMesa, &megabytes) != 0 ? (int)Math.Min(megabytes, int.MaxValue) : 0;
    }
}
