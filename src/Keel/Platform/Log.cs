namespace Keel.Platform;

// Interim: replaced by the full log when the platform services land.
public enum LogLevel { Information, Warning, Error }

public static class Log
{
    public static event Action<LogLevel, string>? MessageLogged;
    public static int ErrorCount { get; private set; }
    public static int WarningCount { get; private set; }
    public static void Info(string m) => Write(LogLevel.Information, m);
    public static void Warning(string m) { WarningCount++; Write(LogLevel.Warning, m); }
    public static void Error(string m) { ErrorCount++; Write(LogLevel.Error, m); }
    public static void Exception(Exception e, string? context = null) => Error($"{context}: {e}");
    public static void ResetCounters() { ErrorCount = 0; WarningCount = 0; }
    private static void Write(LogLevel l, string m) { Console.Error.WriteLine($"[{l}] {m}"); MessageLogged?.Invoke(l, m); }
}
