using System.Diagnostics;
using Keel.Platform;
using Keel.Scenes;

/// <summary>
/// Developer logging. Every call, with the evaluation of its arguments, is compiled only into builds that
/// define DEBUG_ENABLED (see Directory.Build.props); a shipped build carries none of them.
/// A context object is named after the message, so the entry says which object it is about.
/// </summary>
public static class DevLog
{
    [Conditional("DEBUG_ENABLED")]
    public static void D(string message) => Log.Info(message);

    [Conditional("DEBUG_ENABLED")]
    public static void D(string message, object? context) => Log.Info(WithContext(message, context));

    [Conditional("DEBUG_ENABLED")]
    public static void Warn(string message) => Log.Warning(message);

    [Conditional("DEBUG_ENABLED")]
    public static void Warn(string message, object? context) => Log.Warning(WithContext(message, context));

    [Conditional("DEBUG_ENABLED")]
    public static void Err(string message) => Log.Error(message);

    [Conditional("DEBUG_ENABLED")]
    public static void Err(string message, object? context) => Log.Error(WithContext(message, context));

    /// <summary>Does nothing: kept so developer code that asserts still compiles.</summary>
    [Conditional("DEBUG_ENABLED")]
    public static void Assert(bool condition, string message) { }

    internal static string WithContext(string message, object? context) => context switch
    {
        null => message,
        GameObject o => $"{message} [{o.Name}]",
        Component c => $"{message} [{c.GameObject.Name}/{c.GetType().Name}]",
        _ => $"{message} [{context}]",
    };
}
