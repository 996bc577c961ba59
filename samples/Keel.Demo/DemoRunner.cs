using Keel.Audio;
using Keel.Platform;
using Keel.Raylib;
using Keel.Raylib.Audio;
using Keel.Raylib.UI;
using Keel.Scenes;
using Keel.Timing;

namespace Keel.Demo;

/// <summary>
/// Starts the engine headless or in the window, loads the demo scene and runs it until the frame count
/// or the window's closing. A run that logged an error exits with 1.
/// </summary>
public sealed class DemoRunner(DemoOptions options)
{
    public const string SceneName = "EngineDemo";

    /// <summary>Exit code of a windowed run that could not start: no display for the window.</summary>
    public const int NoDisplayExitCode = 2;

    public int Run()
    {
        int errorsAtStart = Log.ErrorCount;
        int code = options.Headless ? RunHeadless() : RunWindowed();
        int errors = Log.ErrorCount - errorsAtStart;
        if (errors == 0) return code;
        Console.Error.WriteLine($"Keel.Demo: the run logged {errors} error(s).");
        return code == 0 ? 1 : code;
    }

    private int RunHeadless()
    {
        Engine.Reset(new EngineOptions
        {
            Clock = new VirtualClock(),
            ScreenWidth = options.WindowWidth,
            ScreenHeight = options.WindowHeight,
        });
        AudioEngine.InstallNullOutput();
        LoadScene();
        Engine.RunFrames(options.Frames ?? DemoOptions.DefaultHeadlessFrames);
        Engine.NotifyQuitting();
        return 0;
    }

    private int RunWindowed()
    {
        // The host refuses to open without a display; that is the user's setup, not a crash.
        if (DisplayCheck.FindProblem() is { } problem)
        {
            Console.Error.WriteLine($"Keel.Demo: cannot open a window: {problem}. Run with --headless, or under xvfb-run.");
            return NoDisplayExitCode;
        }
        using var host = new RaylibHost(new RaylibHostOptions
        {
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            Title = "Keel demo",
            Resizable = true,
        });
        Engine.Reset(host.CreateEngineOptions());
        RaylibUiRenderer.Install(host);
        using var audio = RaylibAudioOutput.TryStart();
        if (options.ScreenshotPath != null) host.RequestScreenshot(Path.GetFullPath(options.ScreenshotPath));
        LoadScene();
        host.Run(keepRunning: () => !Engine.QuitRequested && !(options.Frames is { } f && Time.FrameCount >= f));
        Engine.NotifyQuitting();
        host.Dispose();
        if (options.ScreenshotPath != null && host.LastScreenshotPath == null)
        {
            Log.Error($"The screenshot '{options.ScreenshotPath}' could not be written.");
            return 1;
        }
        return 0;
    }

    private static void LoadScene()
    {
        SceneSystem.Register(SceneName, EngineDemoScene.Build);
        SceneSystem.LoadNow(SceneSystem.IndexOf(SceneName));
    }
}
