namespace Keel.Platform;

/// <summary>Tells what is at a path (a final symbolic link is reported as the link, not followed).</summary>
public static class FileKinds
{
    /// <summary>What <paramref name="path"/> names; <see cref="FileKind.Missing"/> when nothing is there or a folder on the way is missing.</summary>
    public static FileKind Of(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (LinuxFiles.IsAvailable && LinuxFiles.TryKindOf(path, followLinks: false, out FileKind kind))
        {
            return kind;
        }

        return OfManaged(path);
    }

    /// <summary>What <paramref name="path"/> names once every link is followed; <see cref="FileKind.Missing"/> for a link to nothing.</summary>
    public static FileKind OfTarget(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (LinuxFiles.IsAvailable && LinuxFiles.TryKindOf(path, followLinks: true, out FileKind kind))
        {
            return kind;
        }

        FileKind own = OfManaged(path);
        if (own != FileKind.SymbolicLink)
        {
            return own;
        }

        try
        {
            return File.ResolveLinkTarget(path, returnFinalTarget: true) is { } target ? OfManaged(target.FullName) : FileKind.Missing;
        }
        catch (IOException)
        {
            // A loop of links leads nowhere.
            return FileKind.Missing;
        }
    }

    /// <summary>The kind as words that fit "'x' is ...".</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.RegularFile => "a file",
        FileKind.Directory => "a folder",
        FileKind.SymbolicLink => "a symbolic link",
        FileKind.Device => "a device",
        FileKind.Pipe => "a named pipe",
        FileKind.Socket => "a socket",
        _ => "not a file",
    };

    // Elsewhere the file system's attributes tell links and folders apart; devices and pipes do not
    // live among a user's files there.
    private static FileKind OfManaged(string path)
    {
        var info = new FileInfo(path);
        FileAttributes attributes;
        try
        {
            attributes = info.Attributes;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return FileKind.Missing;
        }

        if ((int)attributes == -1)
        {
            return FileKind.Missing;
        }

        if ((attributes & FileAttributes.ReparsePoint) != 0)
        {
            return FileKind.SymbolicLink;
        }

        return (attributes & FileAttributes.Directory) != 0 ? FileKind.Directory : FileKind.RegularFile;
    }
}
