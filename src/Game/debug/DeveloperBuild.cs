[assembly: System.Reflection.AssemblyMetadata(DeveloperBuild.MetadataKey, DeveloperBuild.MetadataValue)]

/// <summary>
/// Whether this build carries the developer tools: DEBUG_ENABLED is defined by Debug builds (Directory.Build.props).
/// The same answer is written into the assembly's metadata as "DeveloperTools" (on or off), so a tool can tell
/// a shipped build from a developer one without running it.
/// </summary>
public static class DeveloperBuild
{
#if DEBUG_ENABLED
    public const string MetadataValue = "on";
#else
    public const string MetadataValue = "off";
#endif

    public const string MetadataKey = "DeveloperTools";

    public static readonly bool Enabled = MetadataValue == "on";
}
