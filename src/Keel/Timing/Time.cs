namespace Keel.Timing;

/// <summary>
/// The engine's clocks as seen by game code. Inside a physics step <see cref="DeltaTime"/> is the
/// fixed step, as every per-step calculation expects.
/// </summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;
    public const float DefaultMaximumDeltaTime = 1f / 3f;

    private static float _deltaTime;
    private static float _timeScale = 1f;
    private static float _fixedDeltaTime = DefaultFixedDeltaTime;
    private static IClock _clock = new VirtualClock();

    /// <summary>Scaled seconds since the last frame (the fixed step inside a physics step).</summary>
    public static float DeltaTime => InPhysicsStep ? _fixedDeltaTime : _deltaTime;

    /// <summary>Real seconds since the last frame, capped at <see cref="MaximumDeltaTime"/>.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    public static float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = value > 0f ? value : DefaultFixedDeltaTime;
    }

    public static float MaximumDeltaTime { get; set; } = DefaultMaximumDeltaTime;

    /// <summary>Scaled seconds of play since the engine started.</summary>
    public static double GameTime { get; private set; }

    /// <summary>Unscaled seconds since the engine started, advanced per frame.</summary>
    public static double UnscaledTime { get; private set; }

    /// <summary>The clock's current reading: real seconds since start (virtual in headless runs).</summary>
    public static double RealTimeSinceStartup => _clock.Now;

    public static double FixedTime { get; private set; }
    public static int FrameCount { get; private set; }
    public static bool InPhysicsStep { get; internal set; }

    /// <summary>Frames per second the host aims for; 0 or less means as fast as possible.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    public static IClock Clock => _clock;

    internal static double FrameStartReading { get; private set; }

    internal static void Reset(IClock clock)
    {
        _clock = clock;
        _deltaTime = 0f;
        _timeScale = 1f;
        _fixedDeltaTime = DefaultFixedDeltaTime;
        MaximumDeltaTime = DefaultMaximumDeltaTime;
        UnscaledDeltaTime = 0f;
        GameTime = 0;
        UnscaledTime = 0;
        FixedTime = 0;
        FrameCount = 0;
        InPhysicsStep = false;
        TargetFrameRate = 60;
        FrameStartReading = clock.Now;
    }

    /// <summary>Starts a frame: reads the clock and derives this frame's deltas.</summary>
    internal static void BeginFrame()
    {
        _clock.BeginFrame(TargetFrameRate);
        double now = _clock.Now;
        double elapsed = FrameCount == 0 ? TargetInterval : now - FrameStartReading;
        FrameStartReading = now;
        UnscaledDeltaTime = (float)Math.Clamp(elapsed, 0.0, MaximumDeltaTime);
        _deltaTime = UnscaledDeltaTime * _timeScale;
        UnscaledTime += UnscaledDeltaTime;
        GameTime += _deltaTime;
        FrameCount++;
    }

    internal static void AdvanceFixedTime() => FixedTime += _fixedDeltaTime;

    internal static double TargetInterval => TargetFrameRate > 0 ? 1.0 / TargetFrameRate : 1.0 / 60.0;
}
