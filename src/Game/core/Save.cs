using Keel.Platform;

/// <summary>
/// The process's save holder: loads and writes its records as JSON in the key-value store through
/// <see cref="PersistentData"/>. The game's holder is <see cref="SaveManager"/>.
/// </summary>
public class Save
{
    /// <summary>When true, <see cref="SaveAs{T}"/> writes nothing.</summary>
    public static bool savingDisabled;

    protected internal static Save? _instance;

    /// <summary>The save holder of the process; a plain <see cref="Save"/> is created when there is none yet.</summary>
    public static Save Instance => _instance ??= new Save();

    public virtual void SaveAll()
    {
    }

    /// <summary>Saves every record, then writes the store to storage at once.</summary>
    public virtual void ForceSaveToDisk()
    {
        SaveAll();
        PersistentData.Store.Flush();
    }

    public virtual void LoadAll()
    {
    }

    public virtual string[] GetAllKeys() => Array.Empty<string>();

    /// <summary>The record stored under the key, or a new one made by its constructor.</summary>
    public T Load<T>(string key) where T : new() =>
        PersistentData.HasKey(key) ? PersistentData.LoadJsonData<T>(key) : new T();

    /// <summary>
    /// Stores the record under the key unless saving is disabled. A record that was never loaded (null) is not
    /// written: storing "null" would replace the player's saved progress with nothing.
    /// </summary>
    public void SaveAs<T>(T? toSave, string key)
    {
        if (savingDisabled)
        {
            return;
        }

        if (toSave is null)
        {
            Log.Warning($"Nothing to save under '{key}': its record was not loaded.");
            return;
        }

        PersistentData.SaveJsonData(toSave, key);
    }
}
