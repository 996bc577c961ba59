using Keel.Platform;

/// <summary>The game's facade over the publisher services layer.</summary>
public static class Publisher
{
    /// <summary>Where the initialised flag comes from; the services layer's start-up replaces it.</summary>
    internal static Func<bool> InitializedSource = static () => true;

    /// <summary>Whether the services layer has finished starting.</summary>
    public static bool Initialized => InitializedSource();

    /// <summary>The application version the services layer reports.</summary>
    public static string AppVersion => SystemInfo.AppVersion;
}
