using System.Diagnostics;
using Keel.Input;
using Keel.Platform;
using Keel.Raylib.Native;
using Keel.Rendering;
using Keel.Timing;
using Raylib_cs;

namespace Keel.Raylib;

/// <summary>
/// The desktop window and its frame loop. Typical use:
/// <code>
/// using var host = new RaylibHost(new RaylibHostOptions { Width = 540, Height = 960 });
/// Engine.Reset(host.CreateEngineOptions(seed));   // or: new EngineOptions { Clock = host.Clock, Input = host.Input, ... }
/// // register and load scenes ...
/// host.RequestScreenshot("/abs/path/last.png"); // optional: PNG of the last frame of the run
/// host.Run(keepRunning: () => Time.FrameCount &lt; frames, onFrameDrawn: () => ...);
/// </code>
/// The host never resets the engine; it adds its renderer as a Draw-phase system when it runs.
/// Only one window can be open at a time. Without a display the constructor throws (ask
/// <see cref="DisplayCheck.FindProblem"/> first to tell the user); when the display goes away while
/// the window is open, <see cref="RaylibHostOptions.OnDisplayLost"/> runs and the process ends.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    /// <summary>Dots per inch of a desktop screen at a scale of 1.</summary>
    public const float DesktopDpi = 96f;

    private static RaylibHost? _open;

    private readonly RaylibRenderer _renderer;
    private Func<bool>? _keepRunning;
    private string? _lastFrameShot;
    private string? _nextFrameShot;
    private bool _stopAfterThisFrame;
    private bool _presentingForShotOnly;
    private bool _focused;
    private bool _vSync;
    private bool _vSyncSetting;
    private long _nextFrameDue;
    private bool _disposed;

    public RaylibHost(RaylibHostOptions? options = null)
    {
        if (_open != null) throw new InvalidOperationException("A RaylibHost window is already open; dispose it first.");
        Options = options ?? new RaylibHostOptions();
        if (DisplayCheck.FindProblem() is { } problem) throw new InvalidOperationException($"No window can open: {problem}.");
        OpenWindow(Options);
        _open = this;
        DisplayLossWatch.Install(Options.OnDisplayLost);
        SystemInfo.GraphicsDeviceName = GlInfo.DeviceName() ?? SystemInfo.GraphicsDeviceName;
        ReadGraphicsMemory();
        _vSync = Options.VSync;
        _focused = Raylib_cs.Raylib.IsWindowFocused();
        Input = new RaylibInput();
        Clock = Options.UseRealClock ? new RealClock() : new VirtualClock();
        _renderer = new RaylibRenderer { BeforePresent = BeforePresent };
        ScreenCapture.IsAvailable = true;
    }

    public RaylibHostOptions Options { get; }

    /// <summary>The window's mouse, touch and keyboard; pass it to <c>EngineOptions.Input</c>.</summary>
    public RaylibInput Input { get; }

    /// <summary>The wall clock, or a virtual clock when <see cref="RaylibHostOptions.UseRealClock"/> is off; pass it to <c>EngineOptions.Clock</c>.</summary>
    public IClock Clock { get; }

    public RaylibRenderer Renderer => _renderer;

    /// <summary>Drawable size in pixels.</summary>
    public int Width => Raylib_cs.Raylib.GetRenderWidth();
    public int Height => Raylib_cs.Raylib.GetRenderHeight();

    /// <summary>Milliseconds the last frame took: engine frame, drawing and buffer swap, without the pacing wait.</summary>
    public double LastFrameMilliseconds { get; private set; }

    /// <summary>The last PNG written successfully, or null.</summary>
    public string? LastScreenshotPath { get; private set; }

    /// <summary>Engine options that use this window: its clock, its input and its size.</summary>
    public EngineOptions CreateEngineOptions(int seed = 1) => new()
    {
        Clock = Clock,
        Input = Input,
        Seed = seed,
        ScreenWidth = Width,
        ScreenHeight = Height,
    };

    /// <summary>Writes a PNG of the last frame drawn before <see cref="Run"/> returns (or before the window closes) to <paramref name="path"/>.</summary>
    public void RequestScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        _lastFrameShot = path;
    }

    /// <summary>Writes a PNG of the next frame drawn to <paramref name="path"/>.</summary>
    public void RequestScreenshotOfNextFrame(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        _nextFrameShot = path;
    }

    /// <summary>
    /// Runs frames until the window is closed, the engine is asked to quit, or <paramref name="keepRunning"/>
    /// says false. <paramref name="keepRunning"/> is asked before the first frame and then once per frame,
    /// just before that frame is shown, so the host knows which frame is the last one.
    /// <paramref name="onFrameDrawn"/> runs after each frame has been shown. When no input source is
    /// installed, the window's input is.
    /// </summary>
    public void Run(Func<bool>? keepRunning = null, Action? onFrameDrawn = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Touch.Source ??= Input;
        _keepRunning = keepRunning;
        _stopAfterThisFrame = false;
        _nextFrameDue = Stopwatch.GetTimestamp();
        _vSyncSetting = QualitySettings.VSync;
        try
        {
            if (keepRunning != null && !keepRunning()) return;
            while (!Raylib_cs.Raylib.WindowShouldClose() && !Engine.QuitRequested)
            {
                RunOneFrame();
                onFrameDrawn?.Invoke();
                if (_stopAfterThisFrame) break;
                WaitForNextFrame();
            }
        }
        finally
        {
            _keepRunning = null;
            WritePendingLastFrameShot();
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        WritePendingLastFrameShot();
        _disposed = true;
        ScreenCapture.IsAvailable = false;
        ScreenCapture.ClearPending();
        Engine.RemoveSystem(_renderer);
        if (ReferenceEquals(Touch.Source, Input)) Touch.Source = null;
        _renderer.Release();
        Raylib_cs.Raylib.CloseWindow();
        DisplayLossWatch.Uninstall();
        if (ReferenceEquals(_open, this)) _open = null;
    }

    private static void OpenWindow(RaylibHostOptions options)
    {
        RaylibTraceLog.Install();
        var flags = (ConfigFlags)0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
        if (!Raylib_cs.Raylib.IsWindowReady()) throw new InvalidOperationException("raylib could not open a window (is a display available?).");
        if (options.Resizable) Raylib_cs.Raylib.SetWindowMinSize(options.MinWidth, options.MinHeight);
        if (!options.ExitOnEscape) Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        // The host paces frames itself so it can time the work apart from the wait.
        Raylib_cs.Raylib.SetTargetFPS(0);
        Log.Info($"Window {Raylib_cs.Raylib.GetRenderWidth()}x{Raylib_cs.Raylib.GetRenderHeight()} opened on {GlInfo.DeviceName() ?? "an unnamed graphics device"}.");
    }

    private void RunOneFrame()
    {
        Screen.SetSize(Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());
        // Finger deltas are scaled by density; a high-DPI desktop reports a scale above 1.
        Screen.SetDpi(DesktopDpi * Raylib_cs.Raylib.GetWindowScaleDPI().X);
        NotifyFocusChanges();
        ApplyVSyncSetting();
        if (Engine.GetSystem<RaylibRenderer>() == null) Engine.AddSystem(_renderer);
        int presentedBefore = _renderer.FramesPresented;
        long start = Stopwatch.GetTimestamp();
        Engine.RunFrame();
        if (_renderer.FramesPresented == presentedBefore)
        {
            // Nothing presented (the renderer was removed): keep the window alive and the run bounded.
            Raylib_cs.Raylib.BeginDrawing();
            BeforePresent();
            Raylib_cs.Raylib.EndDrawing();
        }
        LastFrameMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>Runs inside the renderer's frame, after drawing and before the swap.</summary>
    private void BeforePresent()
    {
        if (_presentingForShotOnly)
        {
            WriteShot(ref _lastFrameShot);
            return;
        }
        if (_keepRunning != null && !_keepRunning()) _stopAfterThisFrame = true;
        if (Engine.QuitRequested) _stopAfterThisFrame = true;
        if (_nextFrameShot != null) WriteShot(ref _nextFrameShot);
        WriteRequestedCaptures();
        if (_stopAfterThisFrame && _lastFrameShot != null) WriteShot(ref _lastFrameShot);
    }

    private void WriteShot(ref string? path)
    {
        var target = path!;
        path = null;
        if (ScreenshotWriter.Write(target)) LastScreenshotPath = Path.GetFullPath(target);
    }

    /// <summary>The captures game code asked for during this frame (<see cref="ScreenCapture.Request"/>).</summary>
    private static void WriteRequestedCaptures()
    {
        while (ScreenCapture.TryTakeNext(out var path))
            if (ScreenshotWriter.Write(path)) ScreenCapture.LastWritten = path;
    }

    /// <summary>
    /// The run ended without knowing in advance that a frame was the last (the window was closed):
    /// draw the final state once more and capture that.
    /// </summary>
    private void WritePendingLastFrameShot()
    {
        if (_lastFrameShot == null || _disposed || !Raylib_cs.Raylib.IsWindowReady()) return;
        _presentingForShotOnly = true;
        try
        {
            _renderer.RenderFrame();
        }
        catch (Exception e)
        {
            Log.Exception(e, "drawing the final screenshot");
        }
        finally
        {
            _presentingForShotOnly = false;
            _lastFrameShot = null;
        }
    }

    private static void ReadGraphicsMemory()
    {
        int megabytes = GlInfo.GraphicsMemoryMb(out string? source);
        SystemInfo.GraphicsMemoryMb = megabytes;
        if (megabytes > 0) Log.Info($"Graphics memory: {megabytes} MB ({source}).");
        else Log.Info("The graphics driver does not report its memory; the graphics memory reads 0 MB.");
    }

    /// <summary>Follows changes of <see cref="QualitySettings.VSync"/> made while running; the window opens with the option's choice.</summary>
    private void ApplyVSyncSetting()
    {
        bool wanted = QualitySettings.VSync;
        if (wanted == _vSyncSetting) return;
        _vSyncSetting = wanted;
        if (wanted == _vSync) return;
        _vSync = wanted;
        if (wanted) Raylib_cs.Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib_cs.Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }

    private void NotifyFocusChanges()
    {
        bool focused = Raylib_cs.Raylib.IsWindowFocused();
        if (focused == _focused) return;
        _focused = focused;
        // Through the application events, so their HasFocus and listeners hear it as well as components.
        ApplicationEvents.RaiseFocus(focused);
    }

    private void WaitForNextFrame()
    {
        int fps = Time.TargetFrameRate;
        if (fps <= 0)
        {
            _nextFrameDue = Stopwatch.GetTimestamp();
            return;
        }
        long interval = Stopwatch.Frequency / fps;
        _nextFrameDue += interval;
        long now = Stopwatch.GetTimestamp();
        // After a stall, start pacing afresh instead of racing to catch up.
        if (now - _nextFrameDue > interval) _nextFrameDue = now;
        long wait = _nextFrameDue - now;
        if (wait > 0) Raylib_cs.Raylib.WaitTime((double)wait / Stopwatch.Frequency);
    }
}
