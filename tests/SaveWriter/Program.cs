using Keel.Platform;

// Usage: SaveWriter DATA_FOLDER
// Starts on the folder as the game does (its lock, then its store), then finishes one level after another the way
// the race does (the level advances, the saves go straight to disk) and prints each level once it is on disk.
if (args.Length != 1)
{
    Console.Error.WriteLine("Usage: SaveWriter DATA_FOLDER");
    return 2;
}

DataPaths.SetDataFolder(args[0]);
DataFolderLockResult folder = DataPaths.LockDataFolder();
if (folder.Lock is null)
{
    Console.Error.WriteLine($"SaveWriter: no lock on '{folder.Folder}': {folder.State} {folder.Problem}");
    return 2;
}

KeyValueStore.Current = new KeyValueStore(DataPaths.Combine("prefs.json"));
SaveManager save = SaveManager.Instance;
save.LoadAll();
while (true)
{
    save.User!.AdvanceLevel();
    save.ForceSaveToDisk();
    if (KeyValueStore.Current.IsDirty)
    {
        Console.Error.WriteLine("SaveWriter: the save did not reach the disk.");
        return 1;
    }

    Console.WriteLine(save.User.level);
}
