using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Keel.Raylib.Native;

/// <summary>
/// Keeps the ALSA library from writing its configuration errors to stderr: probing a machine without
/// a sound card prints some thirty lines there, and a failed probe is reported once by the audio
/// output instead. The handler is set in the library instance the sound backend loads by the same
/// name later; the handle is never freed, so the setting lasts.
/// </summary>
internal static unsafe class AlsaMessages
{
    private const string LibraryName = "libasound.so.2";
    private static bool _silenced;

    /// <summary>Replaces ALSA's error printer by one that prints nothing; false when there is no ALSA.</summary>
    public static bool Silence()
    {
        if (_silenced) return true;
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad(LibraryName, out nint library)) return false;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out nint setHandler)) return false;
        ((delegate* unmanaged[Cdecl]<nint, int>)setHandler)((nint)(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>)&Ignore);
        _silenced = true;
        return true;
    }

    // ALSA's handler is variadic; a handler that reads none of the variable arguments may ignore them.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }
}
