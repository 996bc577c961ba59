using Keel.Timing;

/// <summary>
/// The game clock, advanced by every game update, and a seconds-since-epoch clock that follows the
/// real-time counter from the device time read at first use.
/// </summary>
public static class GameTime
{
    private static long offset;
    private static bool initialized;
    private static float lastSince = -1f;
    private static long lastTime;
    private static float timePassed;
    private static bool canProgressTime = true;

    public static float TimePassed => timePassed;
    public static bool Initialized => initialized;

    public static bool ProgressTime(float deltaTime)
    {
        if (!canProgressTime) return false;
        timePassed += deltaTime;
        return true;
    }

    public static void ResetTimeProgress()
    {
        timePassed = 0f;
        canProgressTime = false;
    }

    public static long Now
    {
        get
        {
            float since = (float)Time.RealTimeSinceStartup;
            if (offset == 0)
            {
                offset = Utils.GetTimestamp() - (long)Math.Round(since, MidpointRounding.ToEven);
                initialized = true;
            }
            if (lastSince < since)
            {
                lastSince = since;
                lastTime = offset + (long)Math.Round(since, MidpointRounding.ToEven);
            }
            return lastTime;
        }
    }

    /// <summary>Puts the clock back to its state at process start; for tests.</summary>
    internal static void ResetForTests()
    {
        offset = 0;
        initialized = false;
        lastSince = -1f;
        lastTime = 0;
        timePassed = 0f;
        canProgressTime = true;
    }
}
