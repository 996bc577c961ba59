using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Keel.Platform;
using Raylib_cs;

namespace Keel.Raylib.Native;

/// <summary>
/// Routes raylib's own messages into the engine log: its information chatter is dropped, warnings
/// and errors become ours. While <see cref="Mute"/> is on (probing the sound device, which the caller
/// reports itself) warnings are held back and only the first is kept for the caller's message.
/// </summary>
internal static unsafe class RaylibTraceLog
{
    private static bool _installed;
    private static volatile bool _muted;
    private static string? _firstMuted;

    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>Holds raylib's warnings back until <see cref="Unmute"/>.</summary>
    public static void Mute()
    {
        _firstMuted = null;
        _muted = true;
    }

    /// <summary>Lets warnings through again; returns the first one held back, or null.</summary>
    public static string? Unmute()
    {
        _muted = false;
        string? first = _firstMuted;
        _firstMuted = null;
        return first;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        try
        {
            Route((TraceLogLevel)level, Logging.GetLogMessage((nint)format, (nint)args));
        }
        catch
        {
            // Nothing may escape into native code; a message that cannot be formatted is lost.
        }
    }

    private static void Route(TraceLogLevel level, string message)
    {
        if (level < TraceLogLevel.Warning) return;
        if (level == TraceLogLevel.Warning)
        {
            if (_muted) _firstMuted ??= message;
            else Log.Warning("raylib: " + message);
            return;
        }
        Log.Error("raylib: " + message);
        // raylib ends the process right after a fatal message.
        if (level == TraceLogLevel.Fatal) Log.Flush();
    }
}
