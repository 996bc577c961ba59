namespace GenKit;

/// <summary>Finds the repository the generator belongs to, so it runs from any folder inside it.</summary>
public static class RepositoryPaths
{
    public static string FindRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Wakeline.slnx"))) return dir.FullName;
        throw new RepositoryNotFoundException(start);
    }

    public static string ContentFolder(string start) => Path.Combine(FindRoot(start), "content");
}
