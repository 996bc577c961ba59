using Keel.Platform;

namespace QuenorSpace
{
    /// <summary>The exception reporter hooked to the engine's log; it reports nothing yet.</summary>
    public static class QuenorDebug
    {
        public static void LogCallback(LogLevel level, string message) { }
    }
}
