namespace Keel.Platform;

/// <summary>
/// One message of the log as its listeners on the main thread see it. <see cref="ExceptionType"/> and
/// <see cref="StackTrace"/> are set only for an exception logged through <see cref="Log.Exception"/>; for any
/// other message they are empty.
/// </summary>
/// <param name="Level">How serious the message is.</param>
/// <param name="Message">The text without the stack: for an exception, its context, type and message.</param>
/// <param name="ExceptionType">The exception's full type name, or "" when the message is not an exception.</param>
/// <param name="StackTrace">Where the exception was thrown, as .NET prints it, or "".</param>
public readonly record struct LogEntry(LogLevel Level, string Message, string ExceptionType, string StackTrace)
{
    public bool IsException => ExceptionType.Length > 0;
}
