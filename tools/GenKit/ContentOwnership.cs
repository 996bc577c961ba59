using System.Text;

namespace GenKit;

/// <summary>
/// Which committed files a generator answers for, so that a file it no longer writes is reported as stale
/// and every other file is left alone: either the files anywhere in content/ that begin with its header,
/// or every file in folders that belong to it alone.
/// </summary>
public sealed class ContentOwnership
{
    private readonly Func<string, bool> _owns;

    private ContentOwnership(IReadOnlyList<string> folders, Func<string, bool> owns, string staleReason)
    {
        Folders = folders;
        _owns = owns;
        StaleReason = staleReason;
    }

    /// <summary>The folders under content/ that are searched for stale files; "" is the whole of content/.</summary>
    public IReadOnlyList<string> Folders { get; }

    /// <summary>How the drift report says why a stale file is the generator's.</summary>
    public string StaleReason { get; }

    /// <summary>Whether the committed file at <paramref name="path"/>, found in one of <see cref="Folders"/>, is the generator's.</summary>
    public bool Owns(string path) => _owns(path);

    /// <summary>The files anywhere in content/ whose first bytes are <paramref name="header"/>; hand-written files beside them are not.</summary>
    public static ContentOwnership FilesStartingWith(string header)
    {
        byte[] expected = Encoding.UTF8.GetBytes(header);
        return new ContentOwnership([""], path => StartsWith(path, expected), "carries the generated header but the generator no longer writes it");
    }

    /// <summary>Every file in <paramref name="folders"/> (relative to content/), whatever it holds.</summary>
    public static ContentOwnership WholeFolders(IReadOnlyList<string> folders) =>
        new(folders, _ => true, "in a generated folder but the generator no longer writes it");

    private static bool StartsWith(string path, byte[] expected)
    {
        var start = new byte[expected.Length];
        int read;
        using (var stream = File.OpenRead(path)) read = stream.ReadAtLeast(start, start.Length, throwOnEndOfStream: false);
        return read == expected.Length && start.AsSpan().SequenceEqual(expected);
    }
}
