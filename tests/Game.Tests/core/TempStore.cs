using Keel.Platform;

namespace Game.Tests.Core;

/// <summary>
/// A fresh key-value store in its own temp folder, made current for the test, with the process-wide save
/// state (stored-keys list, save holder, saving switch) reset; the folder is deleted on dispose.
/// </summary>
internal sealed class TempStore : IDisposable
{
    private readonly KeyValueStore? _previous;

    public TempStore()
    {
        Folder = Path.Combine(Path.GetTempPath(), "wakeline-game-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        _previous = KeyValueStore.Current;
        Store = new KeyValueStore(FilePath);
        KeyValueStore.Current = Store;
        PersistentData.ClearStoredKeys();
        Save._instance = null;
        Save.savingDisabled = false;
    }

    public string Folder { get; }

    public string FilePath => Path.Combine(Folder, "prefs.json");

    public KeyValueStore Store { get; }

    public void Dispose()
    {
        PersistentData.storedKeys.Clear();
        Save._instance = null;
        Save.savingDisabled = false;
        KeyValueStore.Current = _previous;
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaning.
        }
    }
}
