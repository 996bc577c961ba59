using System.Runtime.InteropServices;

namespace Keel.Raylib.Native;

/// <summary>
/// The few Xlib calls the host needs, bound at run time: the window library loads the same
/// libX11 by name, so a handler set here is the one its connection uses.
/// </summary>
internal static unsafe class LibX11
{
    private const string LibraryName = "libX11.so.6";

    private static readonly nint Library = Load();
    private static readonly delegate* unmanaged[Cdecl]<sbyte*, nint> OpenDisplay = (delegate* unmanaged[Cdecl]<sbyte*, nint>)Export("XOpenDisplay");
    private static readonly delegate* unmanaged[Cdecl]<nint, int> CloseDisplay = (delegate* unmanaged[Cdecl]<nint, int>)Export("XCloseDisplay");
    private static readonly delegate* unmanaged[Cdecl]<nint, nint> SetIoErrorHandler = (delegate* unmanaged[Cdecl]<nint, nint>)Export("XSetIOErrorHandler");

    public static bool IsAvailable => OpenDisplay != null && CloseDisplay != null && SetIoErrorHandler != null;

    /// <summary>Opens and at once closes a connection to <paramref name="display"/>: the honest test that a window could open there.</summary>
    public static bool CanConnect(string display)
    {
        if (!IsAvailable) return false;
        nint name = Marshal.StringToCoTaskMemUTF8(display);
        try
        {
            nint connection = OpenDisplay((sbyte*)name);
            if (connection == 0) return false;
            CloseDisplay(connection);
            return true;
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
    }

    /// <summary>Sets the process-wide handler Xlib calls when a display connection breaks; returns the previous one.</summary>
    public static nint SetIoErrorHandlerFunction(nint handler) => IsAvailable ? SetIoErrorHandler(handler) : 0;

    private static nint Load() =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()
            ? NativeLibrary.TryLoad(LibraryName, out nint handle) ? handle : 0
            : 0;

    private static nint Export(string name) =>
        Library != 0 && NativeLibrary.TryGetExport(Library, name, out nint address) ? address : 0;
}
