namespace Keel.Platform;

/// <summary>Severity of a log message.</summary>
public enum LogLevel
{
    Information,
    Warning,
    Error,
}
