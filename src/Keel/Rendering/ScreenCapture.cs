using Keel.Platform;

namespace Keel.Rendering;

/// <summary>
/// Pictures of the screen that game code asks for. The window's backend writes each one as a PNG at the end
/// of the frame, after drawing and before the buffers swap, through <see cref="AtomicFile"/>. A run without a
/// window draws nothing, so a request there is answered with one information line and no file.
/// </summary>
public static class ScreenCapture
{
    private static readonly Queue<string> Pending = new();

    /// <summary>Whether a backend draws frames that can be captured; the window sets it while it is open.</summary>
    public static bool IsAvailable { get; internal set; }

    /// <summary>The last file written, as a full path; null until one is.</summary>
    public static string? LastWritten { get; internal set; }

    /// <summary>Requests waiting for the end of the frame.</summary>
    public static int PendingCount => Pending.Count;

    /// <summary>
    /// Asks for a PNG of this frame at <paramref name="path"/> (relative paths from the working folder).
    /// False when nothing can be captured (no window) or the path is empty; the reason is logged.
    /// </summary>
    public static bool Request(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            Log.Warning("Screen capture: no file name was given; nothing is captured.");
            return false;
        }
        string full = Path.GetFullPath(path);
        if (!IsAvailable)
        {
            Log.Info($"Screen capture of '{full}' skipped: this run has no window, so there is nothing to capture.");
            return false;
        }
        Pending.Enqueue(full);
        return true;
    }

    internal static bool TryTakeNext(out string path) => Pending.TryDequeue(out path!);

    internal static void ClearPending() => Pending.Clear();
}
