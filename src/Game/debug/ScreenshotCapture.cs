using Keel.Platform;
using Keel.Rendering;

/// <summary>Captures the screen into "Screenshots/" under the working folder, named by the local date and time.</summary>
public static class ScreenshotCapture
{
    public const string Folder = "Screenshots";

    /// <summary>Asks for the capture; false when the run has nothing to capture or the folder cannot be made (logged).</summary>
    public static bool CaptureScreenshot()
    {
        if (!ScreenCapture.IsAvailable) return ScreenCapture.Request(Path.Combine(Folder, FileName(DateTime.Now)));
        try
        {
            Directory.CreateDirectory(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Screenshot: the folder '{Path.GetFullPath(Folder)}' cannot be made: {e.Message}");
            return false;
        }
        return ScreenCapture.Request(Path.Combine(Folder, FileName(DateTime.Now)));
    }

    /// <summary>"Screenshot_" + the time in the default text form, "/" and ":" as "-", spaces as "_", + ".png".</summary>
    public static string FileName(DateTime localTime) =>
        "Screenshot_" + localTime.ToString().Replace('/', '-').Replace(':', '-').Replace(' ', '_') + ".png";
}
