namespace Wakeline;

/// <summary>Reads and writes the saved level number, as if the player had reached it.</summary>
internal static class SavedLevel
{
    public static void Set(int level)
    {
        var save = SaveManager.Instance!;
        save.LoadAll();
        save.User!.level = level;
        save.ForceSaveToDisk();
    }

    /// <summary>The level the game scene will build, read from the saves.</summary>
    public static int Get()
    {
        var save = SaveManager.Instance!;
        save.LoadAll();
        return save.User!.level;
    }
}
