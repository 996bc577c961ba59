using Keel.Platform;
using QuenorSpace;

/// <summary>The game's facade over the publisher services layer.</summary>
public static class Publisher
{
    /// <summary>Whether the services layer has finished starting.</summary>
    public static bool Initialized => Quenor.initialized;

    /// <summary>The application version the services layer reports (the installed one until it has started).</summary>
    public static string AppVersion => Quenor.appVersion ?? SystemInfo.AppVersion;
}
