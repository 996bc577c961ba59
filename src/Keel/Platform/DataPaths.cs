namespace Keel.Platform;

// Interim: replaced by the full version when the platform services land.
public static class DataPaths
{
    public static string DataFolder { get; private set; } = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Wakeline");
    public static void SetDataFolder(string dir) => DataFolder = Path.GetFullPath(dir);
}
