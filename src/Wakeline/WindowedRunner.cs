using Keel;
using Keel.Platform;
using Keel.Raylib;
using Keel.Raylib.Audio;
using Keel.Raylib.UI;
using Keel.Timing;

namespace Wakeline;

/// <summary>Runs the game in the desktop window, measuring each frame for the report.</summary>
internal static class WindowedRunner
{
    /// <summary>
    /// Opens the window and runs the game in it. <paramref name="onDisplayLost"/> runs when the display
    /// goes away mid-run, just before the process ends.
    /// </summary>
    public static int Run(CommandLineOptions options, RunReport report, Action startGame, Func<bool> isRunOver, Func<int> finish, Action onDisplayLost)
    {
        // A recorded or replayed run steps one frame interval per frame, as headless, and keeps its size:
        // the wall clock's uneven frames and a resize are not input a replay could repeat.
        bool repeatable = options.RecordPath != null || options.ReplayPath != null;
        using var host = new RaylibHost(new RaylibHostOptions
        {
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            Title = Product.Name,
            Resizable = !repeatable,
            UseRealClock = !repeatable,
            OnDisplayLost = onDisplayLost,
        });
        Engine.Reset(host.CreateEngineOptions(options.Seed));
        RaylibUiRenderer.Install(host);
        using var audio = RaylibAudioOutput.TryStart();
        if (options.ScreenshotPath != null) host.RequestScreenshot(Path.GetFullPath(options.ScreenshotPath));
        startGame();
        report.BeginFrame();
        host.Run(
            keepRunning: () => !isRunOver(),
            onFrameDrawn: () =>
            {
                report.EndFrame(host.LastFrameMilliseconds);
                report.BeginFrame();
            });
        int code = finish();
        host.Dispose();
        if (options.ScreenshotPath != null && host.LastScreenshotPath == null)
        {
            Log.Error($"The screenshot '{options.ScreenshotPath}' could not be written.");
            return code == 0 ? 1 : code;
        }
        return code;
    }
}
