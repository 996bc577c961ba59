using System.Diagnostics;
using QuenorSpace;

/// <summary>The game's level events for analytics.</summary>
public static class AnalyticEvents
{
    /// <summary>Not read: logging is switched by the build instead.</summary>
    public static bool enableLogs;

    public static void LevelStart(int level) => Quenor.LevelStart(level, "");
    public static void LevelComplete(int level) => Quenor.LevelComplete(level, "");
    public static void LevelFail(int level) => Quenor.LevelFail(level, "");

    [Conditional("DEBUG_ENABLED")]
    public static void Log(string text) { }
}
