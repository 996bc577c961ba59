using Keel.Platform;
using Raylib_cs;

namespace Keel.Raylib;

/// <summary>Writes the picture in the back buffer to a PNG through <see cref="AtomicFile"/>, so only a regular file is ever replaced.</summary>
internal static class ScreenshotWriter
{
    /// <summary>Call after drawing and before the buffers swap.</summary>
    public static unsafe bool Write(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        byte* png = null;
        try
        {
            int size = 0;
            fixed (byte* fileType = ".png\0"u8)
            {
                png = Raylib_cs.Raylib.ExportImageToMemory(image, (sbyte*)fileType, &size);
            }
            if (png == null || size <= 0)
            {
                Log.Error($"Screenshot: the picture for '{path}' could not be encoded as PNG.");
                return false;
            }
            AtomicFile.WriteAllBytes(path, new ReadOnlySpan<byte>(png, size));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screenshot: cannot write '{path}': {e.Message}");
            return false;
        }
        finally
        {
            if (png != null) Raylib_cs.Raylib.MemFree(png);
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
