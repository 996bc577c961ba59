namespace Keel.Platform;

/// <summary>
/// One process at a time per data folder: an exclusive OS lock on <see cref="FileName"/> inside it. The OS drops
/// the lock when the process ends in any way (kill -9 included), so a lock is never left stale; the file itself
/// stays, as deleting it would race with the next process taking it. Taking the lock also proves the folder can
/// be written, since the lock file is created there.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "instance.lock";

    // What .NET reports for a file another open holds exclusively: Windows' sharing violation, or on Unix the
    // errno of the refused lock (EWOULDBLOCK: 11 on Linux, 35 on macOS and the BSDs).
    private const int WindowsSharingViolation = unchecked((int)0x80070020);
    private const int LinuxWouldBlock = 11;
    private const int BsdWouldBlock = 35;

    private static readonly HashSet<string> HeldFolders = new(PathComparer);

    private readonly FileStream _stream;
    private bool _disposed;

    private DataFolderLock(string folder, FileStream stream)
    {
        Folder = folder;
        _stream = stream;
    }

    public string Folder { get; }

    private static StringComparer PathComparer => OperatingSystem.IsWindows() ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal;

    /// <summary>Creates the folder if needed and locks it; never throws for I/O.</summary>
    public static DataFolderLockResult TryAcquire(string folder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        string fullPath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        try
        {
            Directory.CreateDirectory(fullPath);
            var stream = new FileStream(Path.Combine(fullPath, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            lock (HeldFolders)
            {
                HeldFolders.Add(fullPath);
            }

            return new DataFolderLockResult(fullPath, DataFolderState.Locked, new DataFolderLock(fullPath, stream), null);
        }
        catch (IOException ex) when (IsHeldElsewhere(ex))
        {
            return new DataFolderLockResult(fullPath, DataFolderState.InUse, null, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return new DataFolderLockResult(fullPath, DataFolderState.Unusable, null, ex.Message);
        }
    }

    private static bool IsHeldElsewhere(IOException ex) => OperatingSystem.IsWindows()
        ? ex.HResult == WindowsSharingViolation
        : ex.HResult == (OperatingSystem.IsLinux() ? LinuxWouldBlock : BsdWouldBlock);

    /// <summary>True while this process holds the lock of <paramref name="folder"/>.</summary>
    public static bool IsHeld(string folder)
    {
        string fullPath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        lock (HeldFolders)
        {
            return HeldFolders.Contains(fullPath);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        lock (HeldFolders)
        {
            HeldFolders.Remove(Folder);
        }

        _stream.Dispose();
    }
}
