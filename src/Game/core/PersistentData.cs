using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.RegularExpressions;
using Keel.Platform;

/// <summary>
/// The game's persistent state in the engine's key-value store: typed values and whole records as JSON.
/// Records, and the values nested in them, are written compactly with their public fields in ascending name
/// order, leaving out null and default values ({"level":3}, {} for a record at its type defaults,
/// {"sensitivity":1.0}, {"rotation":{"W":1.0}} for an identity rotation).
/// </summary>
public static partial class PersistentData
{
    public const string DATA_HAPTIC = "HAPTIC";
    public const string DATA_LEFT_HANDED_MODE = "LEFT_HANDED_MODE";
    public const string DATA_NOTIFICATIONS = "DATA_KEY_NOTIFICATIONS";
    public const string DATA_PLAYER_NAME = "PLAYER_NAME";
    public const string STORED_KEYS = "STORED_KEYS";

    private const string FIRST_LAUNCH = "__FIRST__LAUNCH__";
    private const string StoreFileName = "prefs.json";

    /// <summary>The JSON settings of saved records; built by <see cref="GetSerializerSettings"/> on first use.</summary>
    public static JsonSerializerOptions? serializerSettings;

    /// <summary>Keys written since the process started; never read back from the store.</summary>
    public static List<string> storedKeys = new();

    private static JsonSerializerOptions? _oldSerializerSettings;

    /// <summary>Raised with the stored player name whenever it is saved.</summary>
    public static event Action<string> OnNameChanged = delegate { };

    /// <summary>
    /// The store in use: the host's <see cref="KeyValueStore.Current"/>, or one opened in the data folder
    /// (and made current) when the host set none.
    /// </summary>
    public static KeyValueStore Store => KeyValueStore.Current ??= new KeyValueStore(DataPaths.Combine(StoreFileName));

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void SetString(string key, string value)
    {
        Store.SetString(key, value);
        AddToStoredKeys(key);
    }

    public static void SetInt(string key, int value)
    {
        Store.SetInt(key, value);
        AddToStoredKeys(key);
    }

    public static void SetFloat(string key, float value)
    {
        Store.SetFloat(key, value);
        AddToStoredKeys(key);
    }

    public static string GetString(string key, string dv) => Store.GetString(key, dv);

    public static int GetInt(string key, int dv) => Store.GetInt(key, dv);

    public static float GetFloat(string key, float dv) => Store.GetFloat(key, dv);

    public static void SaveJsonData<T>(T obj, string key)
    {
        Store.SetString(key, Serialize(obj));
        AddToStoredKeys(key);
    }

    /// <summary>The record stored under the key, or a new one made by its constructor when the key is absent.</summary>
    public static T LoadJsonData<T>(string key) where T : new() =>
        HasKey(key) ? LoadJsonDataWithoutDefault<T>(key) : new T();

    /// <summary>
    /// The record stored under the key, read as "{}" when the key is absent (every saved field at its type default).
    /// Stored text that cannot be read (damaged, a literal null, a value of another kind) gives a new record made by
    /// its constructor and one warning, never an exception; the store is left as it is, so the next save replaces the bad text.
    /// </summary>
    public static T LoadJsonDataWithoutDefault<T>(string key) where T : new()
    {
        string text = HasKey(key) ? Store.GetString(key, string.Empty) : "{}";
        try
        {
            T? record = Deserialize<T>(text);
            if (record is not null)
            {
                return record;
            }

            WarnUnreadable(key, typeof(T), "it holds no record");
        }
        catch (Exception ex)
        {
            WarnUnreadable(key, typeof(T), ex.Message);
        }

        return new T();
    }

    public static string Serialize<T>(T obj) => JsonSerializer.Serialize(obj, GetSerializerSettings());

    /// <summary>Reads JSON written by <see cref="Serialize{T}"/> or <see cref="SerializeOld{T}"/>; throws <see cref="JsonException"/> on bad text.</summary>
    public static T? Deserialize<T>(string data) => JsonSerializer.Deserialize<T>(data, GetSerializerSettings());

    /// <summary>Compact JSON with the library's plain settings: every public member, in declaration order. No save uses it.</summary>
    public static string SerializeOld<T>(T obj) =>
        JsonSerializer.Serialize(obj, _oldSerializerSettings ??= new JsonSerializerOptions { IncludeFields = true });

    public static JsonSerializerOptions GetSerializerSettings() => serializerSettings ??= CreateSerializerSettings();

    /// <summary>Records the key; the whole list is stored under "STORED_KEYS" after each new key (which records that key too).</summary>
    public static void AddToStoredKeys(string key)
    {
        if (storedKeys.Contains(key))
        {
            return;
        }

        storedKeys.Add(key);
        SetString(STORED_KEYS, Serialize(storedKeys));
    }

    public static List<string> GetStoredKeys() => storedKeys;

    public static void ClearStoredKeys()
    {
        storedKeys.Clear();
        DeleteKey(STORED_KEYS);
    }

    public static void SaveHapticState(bool on) => Store.SetInt(DATA_HAPTIC, on ? 1 : 0);

    public static bool LoadHapticState() => Store.GetInt(DATA_HAPTIC, 1) == 1;

    public static bool ToggleHapticState()
    {
        bool on = !LoadHapticState();
        SaveHapticState(on);
        return on;
    }

    public static void SaveLeftHandedModeState(bool on) => Store.SetInt(DATA_LEFT_HANDED_MODE, on ? 1 : 0);

    public static bool LoadLeftHandedModeState() => Store.GetInt(DATA_LEFT_HANDED_MODE, 0) == 1;

    public static void SaveNotificationsState(bool on) => Store.SetInt(DATA_NOTIFICATIONS, on ? 1 : 0);

    public static bool LoadNotificationsState() => Store.GetInt(DATA_NOTIFICATIONS, 0) == 1;

    /// <summary>Stores the name without any white space; an empty name stores the current name again.</summary>
    public static void SavePlayerName(string? n)
    {
        string name = string.IsNullOrEmpty(n) ? LoadPlayerName() : n;
        name = WhiteSpace().Replace(name, string.Empty);
        SetString(DATA_PLAYER_NAME, name);
        OnNameChanged(name);
    }

    public static string LoadPlayerName() => GetString(DATA_PLAYER_NAME, string.Empty);

    /// <summary>On the first launch haptics start off.</summary>
    public static void LoadInitialStates()
    {
        if (GetInt(FIRST_LAUNCH, 1) != 1)
        {
            return;
        }

        SaveHapticState(false);
        SetInt(FIRST_LAUNCH, 0);
    }

    private static JsonSerializerOptions CreateSerializerSettings()
    {
        var options = new JsonSerializerOptions
        {
            WriteIndented = false,
            IncludeFields = true,
            DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingDefault,
            // Saves are not HTML: keep names such as "<size=50>" or accented letters readable.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };
        options.Converters.Add(new SingleJsonConverter());
        options.Converters.Add(new DoubleJsonConverter());
        options.Converters.Add(new RecordJsonConverterFactory());
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    private static void WarnUnreadable(string key, Type type, string reason) =>
        Log.Warning($"Stored data under '{key}' could not be read as {type.Name} ({reason}); using a fresh {type.Name}.");

    [GeneratedRegex(@"\s+")]
    private static partial Regex WhiteSpace();
}
