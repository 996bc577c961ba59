using System.Runtime.InteropServices;

namespace Keel.Raylib;

/// <summary>GL functions raylib's API does not wrap, read from the pointers its GL loader keeps in exported globals.</summary>
internal static unsafe class GlLoader
{
    /// <summary>The GL function raylib's loader stored in <paramref name="export"/> (for example "glad_glClear"), or null.</summary>
    public static void* Function(string export)
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var library)) return null;
        if (!NativeLibrary.TryGetExport(library, export, out var slot) || slot == IntPtr.Zero) return null;
        return (void*)*(IntPtr*)slot;
    }
}
