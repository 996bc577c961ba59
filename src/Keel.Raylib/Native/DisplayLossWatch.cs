using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Keel.Platform;

namespace Keel.Raylib.Native;

/// <summary>
/// Hears of a broken X connection (the X server quit or was killed). Xlib then ends the process with
/// exit(1) as soon as its handler returns, and no managed exit handler runs after that, so this is
/// the last moment to save: the handler logs the loss, runs the host's last words and flushes the log.
/// </summary>
internal static unsafe class DisplayLossWatch
{
    private static Action? _onLost;
    private static bool _installed;

    /// <summary>Runs <paramref name="onLost"/> when the display connection breaks; false where there is no X11.</summary>
    public static bool Install(Action? onLost)
    {
        _onLost = onLost;
        if (_installed) return true;
        if (!LibX11.IsAvailable) return false;
        LibX11.SetIoErrorHandlerFunction((nint)(delegate* unmanaged[Cdecl]<nint, int>)&OnConnectionBroken);
        _installed = true;
        return true;
    }

    public static void Uninstall()
    {
        _onLost = null;
        if (!_installed) return;
        LibX11.SetIoErrorHandlerFunction(0); // Xlib's own handler again
        _installed = false;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnConnectionBroken(nint display)
    {
        // Nothing may escape into native code.
        try
        {
            Log.Error("The connection to the X display was lost; the game ends now.");
            _onLost?.Invoke();
        }
        catch (Exception e)
        {
            try { Log.Exception(e, "saving after the display was lost"); } catch { /* the log itself failed */ }
        }
        finally
        {
            try { Log.CloseFile(); } catch { /* nothing left to try */ }
        }
        return 0;
    }
}
