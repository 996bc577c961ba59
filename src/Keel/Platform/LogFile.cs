using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Keel.Platform;

/// <summary>
/// The log's file: appended to without following symbolic links, and rotated at a size cap (the full file
/// becomes NAME.1, an older NAME.1 becomes NAME.2, and so on; the oldest is dropped) so it never grows
/// without bound. Not thread-safe: <see cref="Log"/> calls it under its lock.
/// </summary>
internal sealed class LogFile : IDisposable
{
    /// <summary>Rotated files kept beside the current one.</summary>
    public const int KeptOldFiles = 2;

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    // On Linux the open folder itself: renames and re-opens happen inside it even if a link is swapped in above.
    private readonly SafeFileHandle? _folder;
    private readonly string _folderPath;
    private readonly string _name;
    private readonly long _maxBytes;
    private StreamWriter _writer;
    private long _length;

    private LogFile(SafeFileHandle? folder, string folderPath, string name, long maxBytes)
    {
        _folder = folder;
        _folderPath = folderPath;
        _name = name;
        _maxBytes = maxBytes;
        try
        {
            _writer = OpenWriter(out _length);
            // A file already at the cap (left by an older run) is rotated before anything is added to it.
            if (_length >= _maxBytes)
            {
                Rotate();
            }
        }
        catch
        {
            _writer?.Dispose();
            _folder?.Dispose();
            throw;
        }
    }

    public string FullPath => Path.Combine(_folderPath, _name);

    /// <summary>
    /// Opens <paramref name="fullPath"/> for appending, creating it and its folders when missing. Below
    /// <paramref name="confinedTo"/> (when given) no symbolic link is followed, so the file cannot be led out of
    /// that folder; the file itself is never a link, a device or a pipe.
    /// </summary>
    /// <exception cref="IOException">The path or a folder on the way is a link or not what it should be, or cannot be opened.</exception>
    public static LogFile Open(string fullPath, string? confinedTo, long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(maxBytes, 0);
        string folderPath = Path.GetDirectoryName(fullPath) ?? throw new IOException($"'{fullPath}' names no file.");
        string name = Path.GetFileName(fullPath);
        string root = confinedTo != null && IsBelow(confinedTo, folderPath) ? Path.GetFullPath(confinedTo) : folderPath;
        string relative = Path.GetRelativePath(root, folderPath);
        string[] folders = relative == "." ? [] : relative.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        Directory.CreateDirectory(root);
        return LinuxFiles.IsAvailable
            ? new LogFile(OpenFolderLinux(root, folders), folderPath, name, maxBytes)
            : new LogFile(OpenFolderManaged(root, folders), folderPath, name, maxBytes);
    }

    /// <summary>Writes one line "STAMP TAG MESSAGE", first starting a fresh file when the line would take this one past the cap.</summary>
    public void WriteLine(ReadOnlySpan<char> stamp, string tag, string message)
    {
        long bytes = stamp.Length + 1 + tag.Length + 1 + Utf8NoBom.GetByteCount(message) + _writer.NewLine.Length;
        if (_length > 0 && _length + bytes > _maxBytes)
        {
            Rotate();
        }

        _writer.Write(stamp);
        _writer.Write(' ');
        _writer.Write(tag);
        _writer.Write(' ');
        _writer.WriteLine(message);
        _length += bytes;
    }

    public void Flush() => _writer.Flush();

    public void Dispose()
    {
        try
        {
            _writer.Dispose();
        }
        finally
        {
            _folder?.Dispose();
        }
    }

    private void Rotate()
    {
        _writer.Dispose();
        for (int i = KeptOldFiles - 1; i >= 1; i--)
        {
            Rename($"{_name}.{i}", $"{_name}.{i + 1}");
        }

        Rename(_name, _name + ".1");
        _writer = OpenWriter(out _length);
    }

    private void Rename(string from, string to)
    {
        if (_folder != null)
        {
            LinuxFiles.RenameIn(_folder, from, to, Path.Combine(_folderPath, from));
            return;
        }

        string source = Path.Combine(_folderPath, from);
        if (File.Exists(source))
        {
            File.Move(source, Path.Combine(_folderPath, to), overwrite: true);
        }
    }

    private StreamWriter OpenWriter(out long length)
    {
        FileStream stream;
        if (_folder != null)
        {
            SafeFileHandle handle = LinuxFiles.OpenRegularFileForAppend(_folder, _name, FullPath, out length);
            stream = new FileStream(handle, FileAccess.Write);
            stream.Seek(0, SeekOrigin.End);
        }
        else
        {
            FileKind kind = FileKinds.Of(FullPath);
            if (kind is not (FileKind.Missing or FileKind.RegularFile))
            {
                throw new IOException($"'{FullPath}' is {FileKinds.Describe(kind)}, not a file.");
            }

            stream = new FileStream(FullPath, FileMode.Append, FileAccess.Write, FileShare.Read);
            length = stream.Length;
        }

        return new StreamWriter(stream, Utf8NoBom);
    }

    private static SafeFileHandle OpenFolderLinux(string root, string[] folders)
    {
        SafeFileHandle current = LinuxFiles.OpenDirectory(root);
        string path = root;
        foreach (string folder in folders)
        {
            path = Path.Combine(path, folder);
            try
            {
                SafeFileHandle next = LinuxFiles.OpenSubdirectory(current, folder, path);
                current.Dispose();
                current = next;
            }
            catch
            {
                current.Dispose();
                throw;
            }
        }

        return current;
    }

    // Without the Linux calls the checks come before the opens; a link swapped in between is not caught.
    private static SafeFileHandle? OpenFolderManaged(string root, string[] folders)
    {
        string path = root;
        foreach (string folder in folders)
        {
            path = Path.Combine(path, folder);
            FileKind kind = FileKinds.Of(path);
            if (kind == FileKind.Missing)
            {
                Directory.CreateDirectory(path);
            }
            else if (kind != FileKind.Directory)
            {
                throw new IOException($"'{path}' is {FileKinds.Describe(kind)}, not a folder.");
            }
        }

        return null;
    }

    private static bool IsBelow(string folder, string path)
    {
        string relative = Path.GetRelativePath(Path.GetFullPath(folder), Path.GetFullPath(path));
        return relative == "." || (!Path.IsPathRooted(relative) && relative != ".." && !relative.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal));
    }
}
