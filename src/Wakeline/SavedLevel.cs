namespace Wakeline;

/// <summary>Writes the saved level number, as if the player had reached it.</summary>
internal static class SavedLevel
{
    public static void Set(int level)
    {
        var save = SaveManager.Instance!;
        save.LoadAll();
        save.User!.level = level;
        save.ForceSaveToDisk();
    }
}
