using System.Text;

namespace Keel.Platform;

/// <summary>
/// Writes files so that a reader sees either the old content or the new, never a torn file:
/// the data goes to a temporary file in the same directory, is flushed to disk, then renamed over the target.
/// </summary>
public static class AtomicFile
{
    private const string TempSuffix = ".tmp";

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Writes text as UTF-8 without a byte order mark. Throws on I/O failure; the old file is then untouched.</summary>
    public static void WriteAllText(string path, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        WriteAllBytes(path, Utf8NoBom.GetBytes(text));
    }

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        WriteAllBytes(path, bytes.AsSpan());
    }

    /// <summary>
    /// Writes bytes atomically. Throws on I/O failure, naming <paramref name="path"/>; the old file is then untouched.
    /// Only a regular file is ever replaced: a folder, device, pipe, socket or symbolic link at the path is refused
    /// (an <see cref="IOException"/>), since the rename would put a file in its place.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string fullPath = Path.GetFullPath(path);
        EnsureReplaceable(fullPath);
        string? directory = Path.GetDirectoryName(fullPath);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        string tempPath = TempPathFor(fullPath);
        try
        {
            using (var stream = new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            // Checked again just before the rename: something may have been put there while the data was written.
            EnsureReplaceable(fullPath);
            File.Move(tempPath, fullPath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(tempPath);
            Exception named = NamingTarget(ex, tempPath, fullPath);
            if (ReferenceEquals(named, ex))
            {
                throw;
            }

            throw named;
        }
    }

    /// <summary>
    /// Why a write to <paramref name="path"/> could not succeed, or null when it can: something that is not a regular
    /// file is there, or the folder cannot be created or written to. The folder is created when missing, and a
    /// temporary file is created and deleted in it to know it is writable. The reason names <paramref name="path"/>
    /// as given.
    /// </summary>
    public static string? FindTargetProblem(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string fullPath;
        string? directory;
        try
        {
            fullPath = Path.GetFullPath(path);
            directory = Path.GetDirectoryName(fullPath);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"'{path}' is not a usable path: {ex.Message}";
        }

        FileKind kind = FileKinds.Of(fullPath);
        if (kind is not (FileKind.Missing or FileKind.RegularFile))
        {
            return $"'{path}' is {FileKinds.Describe(kind)}, not a file; it is left as it is.";
        }

        if (string.IsNullOrEmpty(directory))
        {
            return null;
        }

        if (FindNonFolderOnTheWay(directory) is { } blocker)
        {
            return $"'{path}' cannot be written: '{blocker}' is {FileKinds.Describe(FileKinds.Of(blocker))}, not a folder.";
        }

        string tempPath = TempPathFor(fullPath);
        try
        {
            Directory.CreateDirectory(directory);
            new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None).Dispose();
            File.Delete(tempPath);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(tempPath);
            return $"'{path}' cannot be written: {NamingTarget(ex, tempPath, fullPath).Message}";
        }
    }

    /// <summary>The nearest existing folder on the way to <paramref name="directory"/> when it is not a folder (a link to one counts as one).</summary>
    private static string? FindNonFolderOnTheWay(string directory)
    {
        for (string? current = directory; !string.IsNullOrEmpty(current); current = Path.GetDirectoryName(current))
        {
            FileKind kind = FileKinds.Of(current);
            if (kind != FileKind.Missing)
            {
                return kind is FileKind.Directory or FileKind.SymbolicLink ? null : current;
            }
        }

        return null;
    }

    private static void EnsureReplaceable(string fullPath)
    {
        FileKind kind = FileKinds.Of(fullPath);
        if (kind is not (FileKind.Missing or FileKind.RegularFile))
        {
            throw new IOException($"'{fullPath}' is {FileKinds.Describe(kind)}, not a file; it was left as it is.");
        }
    }

    /// <summary>The failure told about the file the caller asked for; the temporary file is a detail of how it is written.</summary>
    private static Exception NamingTarget(Exception ex, string tempPath, string fullPath)
    {
        if (!ex.Message.Contains(tempPath, StringComparison.Ordinal))
        {
            return ex;
        }

        string message = ex.Message.Replace(tempPath, fullPath, StringComparison.Ordinal);
        return ex is UnauthorizedAccessException ? new UnauthorizedAccessException(message, ex) : new IOException(message, ex);
    }

    /// <summary>
    /// Removes temporary files that an interrupted write left next to <paramref name="path"/>.
    /// They are never renamed into place: only a write that completed may replace the real file.
    /// </summary>
    public static int DeleteStaleTempFiles(string path)
    {
        string fullPath = Path.GetFullPath(path);
        string? directory = Path.GetDirectoryName(fullPath);
        if (string.IsNullOrEmpty(directory) || !Directory.Exists(directory))
        {
            return 0;
        }

        int deleted = 0;
        try
        {
            foreach (string candidate in Directory.EnumerateFiles(directory, Path.GetFileName(fullPath) + ".*" + TempSuffix))
            {
                if (IsTempFileOf(fullPath, candidate) && TryDelete(candidate))
                {
                    deleted++;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not clean temporary files next to '{fullPath}': {ex.Message}");
        }

        return deleted;
    }

    /// <summary>True when <paramref name="candidate"/> is named like a temporary file written for <paramref name="path"/>.</summary>
    public static bool IsTempFileOf(string path, string candidate)
    {
        string name = Path.GetFileName(path);
        string candidateName = Path.GetFileName(candidate);
        if (!candidateName.StartsWith(name + ".", StringComparison.Ordinal) || !candidateName.EndsWith(TempSuffix, StringComparison.Ordinal))
        {
            return false;
        }

        ReadOnlySpan<char> middle = candidateName.AsSpan(name.Length + 1, candidateName.Length - name.Length - 1 - TempSuffix.Length);
        return middle.Length == 32 && IsHex(middle);
    }

    private static string TempPathFor(string fullPath) => fullPath + "." + Guid.NewGuid().ToString("N") + TempSuffix;

    private static bool IsHex(ReadOnlySpan<char> text)
    {
        foreach (char c in text)
        {
            if (!char.IsAsciiHexDigit(c))
            {
                return false;
            }
        }

        return true;
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
