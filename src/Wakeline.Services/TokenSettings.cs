namespace Wakeline.Services;

/// <summary>
/// Finds the services token: the file given on the command line, else the environment variable, else the
/// token file in the data folder. The token is never part of the program or its log.
/// </summary>
public static class TokenSettings
{
    public const string EnvironmentVariable = "WAKELINE_SERVICES_TOKEN";

    public const string DataFolderFileName = "services.token";

    private const long MaxFileBytes = 64 * 1024;

    /// <summary>The token and where it came from, or a message saying why there is none.</summary>
    public static (string? Token, string Origin, string? Problem) Load(
        string? tokenFile, string dataFolder, Func<string, string?> environment)
    {
        if (tokenFile != null) return FromFile(tokenFile, tokenFile);
        var fromEnvironment = environment(EnvironmentVariable);
        if (!string.IsNullOrEmpty(fromEnvironment))
        {
            var problem = BearerToken.ProblemWith(fromEnvironment.Trim());
            return problem == null
                ? (fromEnvironment.Trim(), EnvironmentVariable, null)
                : (null, EnvironmentVariable, $"{EnvironmentVariable}: {problem}");
        }
        string inDataFolder = Path.Combine(dataFolder, DataFolderFileName);
        if (File.Exists(inDataFolder)) return FromFile(inDataFolder, inDataFolder);
        return (null, "", $"no services token: give --token-file FILE, set {EnvironmentVariable}, or write the token to {inDataFolder}");
    }

    /// <summary>True when others than the owner may read the file (a warning, not a refusal).</summary>
    public static bool ReadableByOthers(string path)
    {
        if (OperatingSystem.IsWindows()) return false;
        var mode = File.GetUnixFileMode(path);
        return (mode & (UnixFileMode.GroupRead | UnixFileMode.OtherRead)) != 0;
    }

    private static (string? Token, string Origin, string? Problem) FromFile(string path, string origin)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return (null, origin, $"token file '{path}' does not exist");
            if (info.Length > MaxFileBytes) return (null, origin, $"token file '{path}' is larger than {MaxFileBytes} bytes");
            string token = File.ReadAllText(path).Trim();
            var problem = BearerToken.ProblemWith(token);
            return problem == null ? (token, origin, null) : (null, origin, $"token file '{path}': {problem}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, origin, $"token file '{path}' cannot be read: {e.Message}");
        }
    }
}
