using System.Globalization;

namespace Keel.Platform;

/// <summary>
/// The game's settings: typed values by key, kept in one file and written atomically on <see cref="Flush"/>.
/// A damaged file is moved aside (never deleted) and the store starts empty; nothing here throws on bad data or failed I/O.
/// </summary>
public sealed class KeyValueStore
{
    /// <summary>Larger files are not settings; they are treated as damaged rather than read into memory.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    private const int MaxSkippedKeysNamed = 10;

    private readonly object _gate = new();
    private readonly OrderedDictionary<string, StoredValue> _entries = new(StringComparer.Ordinal);
    private bool _dirty;

    public KeyValueStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        FilePath = Path.GetFullPath(filePath);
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
    /// and a later call tries again. Returns whether the file now holds the data.
    /// </summary>
    public bool Flush()
    {
        lock (_gate)
        {
            if (!_dirty)
            {
                return true;
            }

            try
            {
                AtomicFile.WriteAllBytes(FilePath, KeyValueStoreFile.Serialize(_entries));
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
        AtomicFile.DeleteStaleTempFiles(FilePath);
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

        if (skippedKeys.Count > 0)
        {
            WarnSkippedEntries(skippedKeys);
        }
    }

    private byte[]? ReadFile()
    {
        try
        {
            var info = new FileInfo(FilePath);
            if (!info.Exists)
            {
                return null;
            }

            if (info.Length > MaxFileBytes)
            {
                MoveDamagedFileAside($"it is {info.Length} bytes, more than a settings file can be");
                return null;
            }

            return File.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not read settings file '{FilePath}': {ex.Message}. Starting with empty settings.");
            return null;
        }
    }

    private void MoveDamagedFileAside(string reason)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = FilePath + ".damaged-" + stamp;
        for (int attempt = 1; File.Exists(target); attempt++)
        {
            target = FilePath + ".damaged-" + stamp + "-" + attempt.ToString(CultureInfo.InvariantCulture);
        }

        try
        {
            File.Move(FilePath, target);
            Log.Warning($"Settings file '{FilePath}' is damaged ({reason}); moved it to '{target}' and started with empty settings.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings file '{FilePath}' is damaged ({reason}) and could not be moved aside: {ex.Message}. Starting with empty settings.");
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
