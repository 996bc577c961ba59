using Keel.Platform;
using Raylib_cs;

namespace Keel.Raylib;

/// <summary>Writes the picture in the back buffer to a PNG, atomically (a temporary file, then a rename).</summary>
internal static class ScreenshotWriter
{
    /// <summary>Call after drawing and before the buffers swap.</summary>
    public static bool Write(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception e)
        {
            Log.Error($"Screenshot: cannot write to '{path}': {e.Message}");
            return false;
        }
        // raylib picks the format from the extension, so the temporary name ends in .png too.
        string temp = Path.Combine(Path.GetDirectoryName(full)!, $".{Path.GetFileName(full)}.{Environment.ProcessId}.tmp.png");
        Rlgl.DrawRenderBatchActive();
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib_cs.Raylib.ExportImage(image, temp))
            {
                Log.Error($"Screenshot: raylib could not write '{temp}'.");
                TryDelete(temp);
                return false;
            }
            File.Move(temp, full, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Screenshot: cannot write '{full}': {e.Message}");
            TryDelete(temp);
            return false;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
