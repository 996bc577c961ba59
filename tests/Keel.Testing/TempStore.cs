using Keel.Platform;

namespace Keel.Testing;

/// <summary>
/// A fresh key-value store in its own temp folder, made current while alive; the previous store comes back
/// and the folder is deleted on dispose.
/// </summary>
public class TempStore : IDisposable
{
    private readonly TempDirectory _directory;
    private readonly KeyValueStore? _previous;

    public TempStore(string prefix = "keel-store-")
    {
        _directory = new TempDirectory(prefix);
        _previous = KeyValueStore.Current;
        Store = new KeyValueStore(FilePath);
        KeyValueStore.Current = Store;
    }

    public string Folder => _directory.Path;

    public string FilePath => _directory.File("prefs.json");

    public KeyValueStore Store { get; }

    public void Dispose()
    {
        Dispose(disposing: true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (!disposing) return;
        if (ReferenceEquals(KeyValueStore.Current, Store)) KeyValueStore.Current = _previous;
        _directory.Dispose();
    }
}
