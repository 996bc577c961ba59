namespace Keel.Testing;

/// <summary>
/// A copy of a content folder, as "content" inside a temporary directory (where a copy of the program can
/// sit beside it), for a test to damage one document; deleted on dispose.
/// </summary>
public sealed class ContentCopy : IDisposable
{
    private readonly TempDirectory _directory = new("content-copy-");

    public ContentCopy(string source)
    {
        Folder = System.IO.Path.Combine(_directory.Path, "content");
        CopyFolder(source, Folder);
    }

    /// <summary>The temporary directory holding the copy.</summary>
    public string Root => _directory.Path;

    /// <summary>The copied content folder.</summary>
    public string Folder { get; }

    /// <summary>Replaces the first <paramref name="find"/> in <paramref name="file"/> (relative to the content folder); fails when it is not there.</summary>
    public ContentCopy Replace(string file, string find, string replace)
    {
        string path = System.IO.Path.Combine(Folder, file);
        string text = File.ReadAllText(path);
        int at = text.IndexOf(find, StringComparison.Ordinal);
        if (at < 0) throw new InvalidOperationException($"'{file}' holds no '{find}' to damage.");
        File.WriteAllText(path, text[..at] + replace + text[(at + find.Length)..]);
        return this;
    }

    public static void CopyFolder(string source, string target)
    {
        Directory.CreateDirectory(target);
        foreach (var file in Directory.GetFiles(source)) File.Copy(file, System.IO.Path.Combine(target, System.IO.Path.GetFileName(file)));
        foreach (var folder in Directory.GetDirectories(source)) CopyFolder(folder, System.IO.Path.Combine(target, System.IO.Path.GetFileName(folder)));
    }

    public void Dispose() => _directory.Dispose();
}
