using System.Globalization;

namespace Keel.Platform;

/// <summary>
/// The game's settings: typed values by key, kept in one file and written atomically on <see cref="Flush"/>.
/// A damaged file, or anything that is not a regular file, is moved aside (never deleted) and the store starts empty.
/// A file that is there but cannot be read is never written over: the store keeps its changes in memory only.
/// Nothing here throws on bad data or failed I/O.
/// </summary>
public sealed class KeyValueStore
{
    /// <summary>Larger files are not settings; they are treated as damaged rather than read into memory.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    private const int MaxSkippedKeysNamed = 10;

    private readonly object _gate = new();
    private readonly OrderedDictionary<string, StoredValue> _entries = new(StringComparer.Ordinal);
    private bool _dirty;
    private bool _unreadable;
    private string? _linkTarget;
    private string _writePath;
    private bool _refusalReported;

    public KeyValueStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        FilePath = Path.GetFullPath(filePath);
        _writePath = FilePath;
        Load();
    }

    /// <summary>The store the host set up for the game, if any.</summary>
    public static KeyValueStore? Current { get; set; }

    public string FilePath { get; }

    /// <summary>True while there are changes that have not reached the file.</summary>
    public bool IsDirty
    {
        get
        {
            lock (_gate)
            {
                return _dirty;
            }
        }
    }

    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _entries.Count;
            }
        }
    }

    /// <summary>A snapshot of the keys in insertion order.</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (_gate)
            {
                var keys = new string[_entries.Count];
                for (int i = 0; i < keys.Length; i++)
                {
                    keys[i] = _entries.GetAt(i).Key;
                }

                return keys;
            }
        }
    }

    /// <summary>The int stored under <paramref name="key"/>, or <paramref name="defaultValue"/> if absent or of another type.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, StoredValueKind.Int, out StoredValue value) ? value.IntValue : defaultValue;

    /// <summary>The float stored under <paramref name="key"/>, or <paramref name="defaultValue"/> if absent or of another type.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, StoredValueKind.Float, out StoredValue value) ? value.FloatValue : defaultValue;

    /// <summary>The string stored under <paramref name="key"/>, or <paramref name="defaultValue"/> if absent or of another type.</summary>
    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, StoredValueKind.String, out StoredValue value) ? value.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, StoredValue.FromInt(value));

    public void SetFloat(string key, float value) => Set(key, StoredValue.FromFloat(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, StoredValue.FromString(value));
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _entries.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _dirty |= _entries.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _dirty |= _entries.Count > 0;
            _entries.Clear();
        }
    }

    /// <summary>
    /// Writes the file if anything changed. On failure the error is logged, the changes stay in memory
    /// and a later call tries again. Returns whether the file now holds the data: never, when the file
    /// could not be read at load (a warning says so once), as writing would lose what it holds.
    /// </summary>
    public bool Flush()
    {
        lock (_gate)
        {
            if (!_dirty)
            {
                return true;
            }

            if (_unreadable)
            {
                ReportRefusedFlush();
                return false;
            }

            try
            {
                AtomicFile.WriteAllBytes(_writePath, KeyValueStoreFile.Serialize(_entries));
                _dirty = false;
                return true;
            }
            catch (Exception ex)
            {
                Log.Error($"Could not save settings file '{FilePath}': {ex.Message}");
                return false;
            }
        }
    }

    private void ReportRefusedFlush()
    {
        if (_refusalReported)
        {
            return;
        }

        _refusalReported = true;
        Log.Warning($"Not saving settings: '{FilePath}' could not be read when the game started, and a save would replace it.");
    }

    private bool TryGet(string key, StoredValueKind kind, out StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _entries.TryGetValue(key, out value) && value.Kind == kind;
        }
    }

    private void Set(string key, StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_entries.TryGetValue(key, out StoredValue existing) && existing.Equals(value))
            {
                return;
            }

            _entries[key] = value;
            _dirty = true;
        }
    }

    private void Load()
    {
        // Only the process holding the folder knows that no write of another process is still under way.
        if (DataFolderLock.IsHeld(Path.GetDirectoryName(FilePath)!))
        {
            AtomicFile.DeleteStaleTempFiles(FilePath);
        }

        byte[]? bytes = ReadFile();
        if (bytes is null)
        {
            return;
        }

        var skippedKeys = new List<string>();
        string? damage = KeyValueStoreFile.Parse(bytes, _entries, skippedKeys);
        if (damage is not null)
        {
            _entries.Clear();
            MoveDamagedFileAside(damage);
            return;
        }

        // The player keeps the save where the link points: saves go on to that file, which held valid settings.
        _writePath = _linkTarget ?? FilePath;
        if (skippedKeys.Count > 0)
        {
            WarnSkippedEntries(skippedKeys);
        }
    }

    /// <summary>
    /// The file's bytes, or null when there is nothing to load. Only a regular file is opened (a link to one is
    /// read through); anything else is moved aside like a damaged file. A file that is there but cannot be read
    /// is left alone and the store will not write over it.
    /// </summary>
    private byte[]? ReadFile()
    {
        try
        {
            FileKind entry = FileKinds.Of(FilePath);
            if (entry == FileKind.Missing)
            {
                return null;
            }

            FileKind kind = entry == FileKind.SymbolicLink ? FileKinds.OfTarget(FilePath) : entry;
            if (kind != FileKind.RegularFile)
            {
                MoveDamagedFileAside(NotRegularReason(entry, kind));
                return null;
            }

            _linkTarget = entry == FileKind.SymbolicLink ? File.ResolveLinkTarget(FilePath, returnFinalTarget: true)!.FullName : null;
            return ReadBounded();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _unreadable = true;
            Log.Error($"Could not read settings file '{FilePath}': {ex.Message.TrimEnd('.')}. It is kept as it is: nothing will be saved over it while the game runs.");
            return null;
        }
    }

    private static string NotRegularReason(FileKind entry, FileKind target)
    {
        if (entry != FileKind.SymbolicLink)
        {
            return $"it is {FileKinds.Describe(entry)}, not a regular file";
        }

        return target == FileKind.Missing ? "it is a link to nothing" : $"it is a link to {FileKinds.Describe(target)}, not to a regular file";
    }

    /// <summary>At most <see cref="MaxFileBytes"/>: a larger file is moved aside unread, and one growing while read is cut there.</summary>
    private byte[]? ReadBounded()
    {
        long size;
        using (var stream = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1))
        {
            size = stream.Length;
            if (size <= MaxFileBytes)
            {
                return ReadUpTo(stream, (int)size);
            }
        }

        MoveDamagedFileAside($"it is {size} bytes, more than a settings file can be");
        return null;
    }

    private static byte[] ReadUpTo(FileStream stream, int size)
    {
        byte[] bytes = new byte[size];
        int length = 0;
        int read;
        while (length < size && (read = stream.Read(bytes, length, size - length)) > 0)
        {
            length += read;
        }

        return length == size ? bytes : bytes[..length];
    }

    private void MoveDamagedFileAside(string reason)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = FilePath + ".damaged-" + stamp;
        for (int attempt = 1; Path.Exists(target); attempt++)
        {
            target = FilePath + ".damaged-" + stamp + "-" + attempt.ToString(CultureInfo.InvariantCulture);
        }

        try
        {
            MoveEntry(FilePath, target);
            Log.Warning($"Settings file '{FilePath}' is damaged ({reason}); moved it to '{target}' and started with empty settings.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _unreadable = true;
            Log.Error($"Settings file '{FilePath}' is damaged ({reason}) and could not be moved aside: {ex.Message.TrimEnd('.')}. It is kept as it is: nothing will be saved over it while the game runs.");
        }
    }

    // Both moves rename the entry itself: a link is moved, never what it points at.
    private static void MoveEntry(string source, string target)
    {
        if (Directory.Exists(source))
        {
            Directory.Move(source, target);
        }
        else
        {
            File.Move(source, target);
        }
    }

    private void WarnSkippedEntries(List<string> skippedKeys)
    {
        int named = Math.Min(skippedKeys.Count, MaxSkippedKeysNamed);
        string names = string.Join(", ", skippedKeys.GetRange(0, named).Select(key => "'" + key + "'"));
        string more = skippedKeys.Count > named ? $" and {skippedKeys.Count - named} more" : string.Empty;
        Log.Warning($"Settings file '{FilePath}': skipped {skippedKeys.Count} bad entries ({names}{more}); kept the rest.");
    }
}
