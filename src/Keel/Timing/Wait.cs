namespace Keel.Timing;

/// <summary>
/// Awaitable waits for game async code, served by the scheduler once per frame so that every
/// continuation runs on the main thread and headless runs stay deterministic.
/// </summary>
public static class Wait
{
    /// <summary>Resumes in the next frame.</summary>
    public static Task NextFrame() => Frames(1);

    public static Task Frames(int frames)
    {
        int resume = Time.FrameCount + Math.Max(1, frames);
        return Add(() => Time.FrameCount >= resume);
    }

    /// <summary>Seconds of scaled game time.</summary>
    public static Task Seconds(float seconds)
    {
        double end = Time.GameTime + seconds;
        return Add(() => Time.GameTime >= end - 1e-9);
    }

    /// <summary>Real seconds, read from the engine's clock (virtual when headless).</summary>
    public static Task RealSeconds(double seconds)
    {
        double end = Time.RealTimeSinceStartup + seconds;
        return Add(() => Time.RealTimeSinceStartup >= end - 1e-9);
    }

    /// <summary>A real-time delay in milliseconds.</summary>
    public static Task Delay(int milliseconds) => RealSeconds(milliseconds / 1000.0);

    /// <summary>Resumes in the first frame in which the condition holds (tested once per frame).</summary>
    public static Task Until(Func<bool> condition) => Add(condition);

    private static Task Add(Func<bool> isDue)
    {
        var wait = new PendingWait(isDue);
        Scheduler.AddWait(wait);
        return wait.Task;
    }
}
