namespace Keel.Platform;

/// <summary>
/// Where the game keeps its files: the per-user data folder (settings, saves, logs, device id)
/// and the read-only content folder shipped with the game.
/// </summary>
public static class DataPaths
{
    private static readonly object Gate = new();
    private static readonly char[] Separators = ['/', '\\'];
    private static string? _productName;
    private static string? _dataFolder;
    private static bool _dataFolderCreated;
    private static bool _dataFolderIsExplicit;
    private static string? _contentFolder;

    /// <summary>
    /// The name of the product's folder in the user's local application data. The executable sets it
    /// before anything touches the data folder; until then it is the entry assembly's name.
    /// </summary>
    /// <exception cref="ArgumentException">The name is blank or is not a single folder name.</exception>
    public static string ProductName
    {
        get
        {
            lock (Gate)
            {
                return _productName ??= DefaultProductName();
            }
        }

        set
        {
            ValidateProductName(value);
            lock (Gate)
            {
                if (_productName == value)
                {
                    return;
                }

                _productName = value;
                if (!_dataFolderIsExplicit)
                {
                    // A folder derived from the previous name no longer applies.
                    _dataFolder = null;
                    _dataFolderCreated = false;
                }
            }
        }
    }

    /// <summary>The data folder, created on first use. Defaults to the user's local application data + "/" + <see cref="ProductName"/>.</summary>
    public static string DataFolder
    {
        get
        {
            lock (Gate)
            {
                _dataFolder ??= DefaultDataFolder();
                if (!_dataFolderCreated)
                {
                    // One attempt per folder: a failure is reported once, later writes report their own.
                    TryCreate(_dataFolder);
                    _dataFolderCreated = true;
                }

                return _dataFolder;
            }
        }
    }

    /// <summary>The folder of authored content. Defaults to the nearest "content" folder above the application.</summary>
    public static string ContentFolder
    {
        get
        {
            lock (Gate)
            {
                return _contentFolder ??= FindContentFolder(AppContext.BaseDirectory);
            }
        }

        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            lock (Gate)
            {
                _contentFolder = Path.GetFullPath(value);
            }
        }
    }

    /// <summary>Moves the data folder (for example from --data-dir). The folder is created on first use.</summary>
    public static void SetDataFolder(string directory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        lock (Gate)
        {
            _dataFolder = Path.GetFullPath(directory);
            _dataFolderCreated = false;
            _dataFolderIsExplicit = true;
        }
    }

    /// <summary>
    /// Creates the data folder and takes its lock (see <see cref="DataFolderLock"/>). A host calls this before
    /// anything uses the folder and stops when there is no lock: another copy of the game owns the folder, or
    /// nothing could be saved in it.
    /// </summary>
    public static DataFolderLockResult LockDataFolder()
    {
        lock (Gate)
        {
            _dataFolder ??= DefaultDataFolder();
            DataFolderLockResult result = DataFolderLock.TryAcquire(_dataFolder);
            // The lock created the folder; when it could not, a later use should not report that again.
            _dataFolderCreated = true;
            return result;
        }
    }

    /// <summary>
    /// The full path of a file inside the data folder. A leading slash means "in the data folder";
    /// rooted paths, drive names and ".." segments are refused so game code can never write outside it.
    /// </summary>
    /// <exception cref="ArgumentException">The path is empty or would leave the data folder.</exception>
    public static string Combine(string relativePath)
    {
        string folder = DataFolder;
        string[] segments = SplitInsidePath(relativePath);
        string combined = Path.GetFullPath(Path.Combine(folder, Path.Combine(segments)));
        if (!IsInside(folder, combined))
        {
            throw new ArgumentException($"Path '{relativePath}' leaves the data folder.", nameof(relativePath));
        }

        return combined;
    }

    /// <summary>Forgets overrides so the next use computes the defaults again.</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            _productName = null;
            _dataFolder = null;
            _dataFolderCreated = false;
            _dataFolderIsExplicit = false;
            _contentFolder = null;
        }
    }

    internal static string FindContentFolder(string startDirectory)
    {
        for (DirectoryInfo? directory = new(startDirectory); directory is not null; directory = directory.Parent)
        {
            string candidate = Path.Combine(directory.FullName, "content");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        return Path.GetFullPath(Path.Combine(startDirectory, "content"));
    }

    private static string[] SplitInsidePath(string relativePath)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        if (relativePath.Contains('\0'))
        {
            throw new ArgumentException("Path contains a NUL character.", nameof(relativePath));
        }

        string trimmed = relativePath.TrimStart(Separators);
        if (string.IsNullOrWhiteSpace(trimmed))
        {
            throw new ArgumentException("Path names no file.", nameof(relativePath));
        }

        if (HasDriveName(trimmed) || Path.IsPathRooted(trimmed))
        {
            throw new ArgumentException($"Path '{relativePath}' is rooted; data paths are relative to the data folder.", nameof(relativePath));
        }

        var segments = new List<string>();
        foreach (string segment in trimmed.Split(Separators, StringSplitOptions.RemoveEmptyEntries))
        {
            if (segment == "..")
            {
                throw new ArgumentException($"Path '{relativePath}' contains '..'.", nameof(relativePath));
            }

            if (segment != ".")
            {
                segments.Add(segment);
            }
        }

        if (segments.Count == 0)
        {
            throw new ArgumentException("Path names no file.", nameof(relativePath));
        }

        return segments.ToArray();
    }

    // "C:" is only a drive on Windows, but game code must behave the same on every desktop.
    private static bool HasDriveName(string path) => path.Length >= 2 && char.IsAsciiLetter(path[0]) && path[1] == ':';

    private static bool IsInside(string folder, string candidate)
    {
        string prefix = Path.EndsInDirectorySeparator(folder) ? folder : folder + Path.DirectorySeparatorChar;
        StringComparison comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return candidate.StartsWith(prefix, comparison);
    }

    internal static string DefaultDataFolder()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
        {
            // No home directory (a bare service account): the temp folder is at least writable.
            root = Path.GetTempPath();
            Log.Warning($"No user data folder on this system; using '{root}'.");
        }

        return Path.GetFullPath(Path.Combine(root, ProductName));
    }

    private static string DefaultProductName()
    {
        string? name = System.Reflection.Assembly.GetEntryAssembly()?.GetName().Name;
        return string.IsNullOrWhiteSpace(name) ? "Keel" : name;
    }

    private static void ValidateProductName(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (name is "." or ".." || name.IndexOfAny(Separators) >= 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || HasDriveName(name))
        {
            throw new ArgumentException($"Product name '{name}' is not a single folder name.", nameof(name));
        }
    }

    private static void TryCreate(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not create data folder '{folder}': {ex.Message}");
        }
    }
}
