using Keel;
using Keel.Audio;
using Keel.Input;
using Keel.Platform;
using Keel.Raylib;
using Keel.Scenes;
using Keel.Timing;
using QuenorSpace;

namespace Wakeline;

/// <summary>Starts the engine for the command line's options and runs frames until the run is over.</summary>
public sealed class GameRunner(CommandLineOptions options)
{
    private readonly RunReport _report = new();
    private QuitSignals? _signals;
    private ReplaySession? _replay;
    private RaceTally? _tally;

    public const string StoreFileName = "prefs.json";
    public const string LogFileName = "logs/wakeline.log";

    /// <summary>
    /// Exit code of a run that could not start, as for any bad option: an output path that cannot be written, a
    /// replay that cannot be played, no display for the window, a data folder in use or that cannot be written.
    /// </summary>
    public const int CannotStartExitCode = 2;

    /// <summary>Exit code of a run that failed: the game's content could not be loaded.</summary>
    public const int FailedRunExitCode = 1;

    private static bool _exitHookInstalled;

    public int Run()
    {
        if (FindStartProblem() is { } problem) return CannotStart(problem);
        if (options.DataDir != null) DataPaths.SetDataFolder(options.DataDir);
        var folder = DataPaths.LockDataFolder();
        if (folder.Lock == null) return CannotStart(DataFolderProblem(folder));
        using (folder.Lock) return RunInLockedFolder();
    }

    /// <summary>What stops the run before anything is touched, in one line; null when it can start.</summary>
    private string? FindStartProblem()
    {
        if (OutputPaths.FindProblem(options) is { } pathProblem) return pathProblem;
        if (options.Autoplay && options.ReplayPath != null)
            return "--autoplay plays its own input and --replay plays a recorded one; give only one of them.";
        _replay = ReplaySession.Open(options, out var replayProblem);
        if (replayProblem != null) return replayProblem;
        DataPaths.ProductName = Product.Name;
        if (!options.Headless && DisplayCheck.FindProblem() is { } display)
            return $"cannot open a window: {display}. Run with --headless, or under xvfb-run.";
        return null;
    }

    private static int CannotStart(string problem)
    {
        Console.Error.WriteLine($"{Product.Name}: {problem}");
        return CannotStartExitCode;
    }

    private int RunInLockedFolder()
    {
        InstallExitHook();
        Log.OpenFile(LogFileName);
        KeyValueStore.Current = new KeyValueStore(DataPaths.Combine(StoreFileName));
        UrlOpener.Enabled = !options.Headless;
        using var signals = _signals = QuitSignals.Install();
        try
        {
            return options.Headless ? RunHeadless() : RunWindowed();
        }
        finally
        {
            Log.CloseFile();
        }
    }

    /// <summary>A game that cannot keep the player's progress does not start: it would lose it all without a word.</summary>
    private static string DataFolderProblem(DataFolderLockResult folder) => folder.State == DataFolderState.InUse
        ? $"the game is already running with the data folder '{folder.Folder}'."
        : $"cannot use the data folder '{folder.Folder}': {folder.Problem?.TrimEnd('.')}. Choose another with --data-dir.";

    /// <summary>
    /// A process that ends before its run does still writes the settings: on exit (a signal left to its
    /// default, a second quit signal) before the log's own hook closes the log, so a failure here is
    /// logged; and on an unhandled exception, which runs no finally block, the exception is logged too.
    /// </summary>
    private static void InstallExitHook()
    {
        if (_exitHookInstalled) return;
        _exitHookInstalled = true;
        AppDomain.CurrentDomain.ProcessExit += static (_, _) => KeyValueStore.Current?.Flush();
        AppDomain.CurrentDomain.UnhandledException += static (_, e) =>
        {
            if (e.ExceptionObject is Exception exception) Log.Exception(exception, "The game crashed");
            ReplaySession.Active?.WriteAfterCrash();
            KeyValueStore.Current?.Flush();
            Log.CloseFile();
        };
    }

    private int RunHeadless()
    {
        Engine.Reset(new EngineOptions
        {
            Clock = new VirtualClock(),
            Seed = options.Seed,
            ScreenWidth = options.WindowWidth,
            ScreenHeight = options.WindowHeight,
        });
        // Nothing hears a headless run: its voices advance, start and end as on a device, without mixing samples.
        AudioEngine.InstallNullOutput().MixSamples = false;
        StartGame();
        int frameLimit = options.Frames ?? (options.Seconds == null ? CommandLineOptions.DefaultHeadlessFrames : int.MaxValue);
        while (!IsRunOver(frameLimit)) RunOneFrame();
        return Finish();
    }

    private int RunWindowed() => WindowedRunner.Run(options, _report, StartGame, IsRunOver, Finish, onDisplayLost: () => Finish());

    private void StartGame()
    {
        if (options.Level is { } level) SavedLevel.Set(level);
        _tally = new RaceTally();
        // The pilot is the run's input source; the window keeps an installed source instead of its own.
        if (options.Autoplay) Touch.Source = new Autopilot();
        _replay?.Start();
        // Focus is not part of a recording, so it must not stop the game in a run that records or replays; nor in
        // one the pilot plays, which drives the race and would leave a pause popup open.
        UIPauseTrigger.pauseOnFocusLoss = _replay == null && !options.Autoplay;
        // A stored frame-rate choice would change the step of a run that must repeat: those keep 60.
        GameQuality.applyFramerateChoice = !options.Headless && _replay == null;
        SceneCatalog.RegisterAll();
        // The services start before the first scene; an earlier run in this process took its services object along
        // with the engine's reset, so they start afresh.
        QuenorServices.Reset();
        QuenorConfig.init();
        SceneSystem.LoadNow(options.UITest ? SceneSystem.IndexOf(GameScenes.UITestSceneName) : SceneCatalog.StartScene());
    }

    internal void RunOneFrame()
    {
        _report.BeginFrame();
        Engine.RunFrame();
        _report.EndFrame();
    }

    /// <summary>Headless, a run whose content failed to load ends there; the window keeps showing what is broken.</summary>
    private bool IsRunOver(int frameLimit) =>
        QuitAsked
        || GameScenes.LoadFailure != null
        || _report.Frames >= frameLimit
        || (options.Seconds is { } s && Time.GameTime >= s - 1e-9);

    /// <summary>In the window the frame count is the engine's: the host asks before showing each frame.</summary>
    internal bool IsRunOver() =>
        QuitAsked
        || (options.Frames is { } f && Time.FrameCount >= f)
        || (options.Seconds is { } s && Time.GameTime >= s - 1e-9);

    private bool QuitAsked => Engine.QuitRequested || _signals?.Received == true;

    private int Finish()
    {
        ApplicationEvents.RaiseQuit();
        Engine.NotifyQuitting();
        KeyValueStore.Current?.Flush();
        int code = _replay?.Finish(RaceStateHash.Compute()) ?? 0;
        RaceReportFields.AddTo(_report);
        _tally?.AddTo(_report);
        _report.Extra["services"] = new System.Text.Json.Nodes.JsonObject
        {
            ["online"] = QuenorBuildSettings.IsOnline,
            ["initialized"] = QuenorManager.initialized,
            ["loadMilliseconds"] = QuenorManager.loadMilliseconds,
            ["configuration"] = QuenorRemoteConfig.appliedFrom,
        };
        _tally?.Dispose();
        if (GameScenes.LoadFailure is { } failure) _report.Extra["loadFailure"] = failure;
        if (options.ReportPath != null)
        {
            try
            {
                _report.Write(options.ReportPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"{Product.Name}: could not write the report to '{options.ReportPath}': {e.Message}");
                return 1;
            }
        }
        return GameScenes.LoadFailure == null ? code : FailedRunExitCode;
    }
}
