using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Keel.Platform;

/// <summary>
/// The few Linux calls .NET does not offer: telling devices, pipes and sockets from files, and opening
/// a path without following symbolic links (each folder relative to the one above, so no link swapped
/// in between a check and the open is followed). statx is used because its buffer has one layout on
/// every architecture, unlike struct stat.
/// </summary>
internal static partial class LinuxFiles
{
    private const int AtCurrentDirectory = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const uint StatxSize = 0x200;

    private const int OpenReadOnly = 0;
    private const int OpenWriteOnly = 1;
    private const int OpenCreate = 0x40;
    private const int OpenAppend = 0x400;
    private const int OpenNonBlocking = 0x800;
    private const int OpenCloseOnExec = 0x80000;

    private const int NoSuchEntry = 2;
    private const int AlreadyExists = 17;
    private const int NotADirectory = 20;
    private const int NotImplemented = 38;

    private const ushort TypeMask = 0xF000;

    // rwxrwxrwx and rw-r--r--, narrowed by the process's umask.
    private const int FolderPermissions = 0x1FF;
    private const int FilePermissions = 0x1A4;

    // The two flags whose values differ between the architectures the game ships on.
    private static readonly bool IsArm = RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64;
    private static readonly int OpenDirectoryOnly = IsArm ? 0x4000 : 0x10000;
    private static readonly int OpenNoFollow = IsArm ? 0x8000 : 0x20000;

    // Asked once: a C library without statx (or a kernel that refuses it) leaves the managed checks.
    private static readonly Lazy<bool> Works = new(() => TryStatx(AtCurrentDirectory, "/", 0, out _, out _));

    public static bool IsAvailable => OperatingSystem.IsLinux() && Works.Value;

    /// <summary>What the path names, a final link followed or not; false when the kernel or C library cannot say.</summary>
    public static bool TryKindOf(string path, bool followLinks, out FileKind kind)
    {
        kind = FileKind.Missing;
        if (!TryStatx(AtCurrentDirectory, path, followLinks ? 0 : AtSymlinkNoFollow, out StatxBuffer buffer, out int error))
        {
            if (error is NoSuchEntry or NotADirectory)
            {
                return true;
            }

            return false;
        }

        kind = KindOf(buffer.Mode);
        return true;
    }

    /// <summary>Opens a folder (following links: the caller named it) to open paths below it.</summary>
    public static SafeFileHandle OpenDirectory(string path)
    {
        int fd = Open(path, OpenReadOnly | OpenDirectoryOnly | OpenCloseOnExec, 0);
        return fd >= 0 ? new SafeFileHandle(fd, ownsHandle: true) : throw Failure(path);
    }

    /// <summary>Opens, creating it when missing, the folder <paramref name="name"/> inside <paramref name="parent"/>; a link there is refused.</summary>
    public static SafeFileHandle OpenSubdirectory(SafeFileHandle parent, string name, string pathForMessages)
    {
        FileKind kind = KindAt(parent, name);
        if (kind == FileKind.Missing && WithDescriptor(parent, fd => MakeDirectoryAt(fd, name, FolderPermissions)) != 0)
        {
            if (Marshal.GetLastPInvokeError() != AlreadyExists)
            {
                throw Failure(pathForMessages);
            }

            kind = KindAt(parent, name);
        }
        else if (kind == FileKind.Missing)
        {
            kind = FileKind.Directory;
        }

        if (kind != FileKind.Directory)
        {
            throw new IOException($"'{pathForMessages}' is {FileKinds.Describe(kind)}, not a folder.");
        }

        int opened = WithDescriptor(parent, fd => OpenAt(fd, name, OpenReadOnly | OpenDirectoryOnly | OpenNoFollow | OpenCloseOnExec, 0));
        return opened >= 0 ? new SafeFileHandle(opened, ownsHandle: true) : throw Failure(pathForMessages);
    }

    /// <summary>
    /// Opens the regular file <paramref name="name"/> inside <paramref name="folder"/> for appending, creating it when missing.
    /// Anything else there (a link, a device, a pipe) is refused before it is opened, and checked again once it is open.
    /// </summary>
    public static SafeFileHandle OpenRegularFileForAppend(SafeFileHandle folder, string name, string pathForMessages, out long length)
    {
        FileKind kind = KindAt(folder, name);
        if (kind is not (FileKind.Missing or FileKind.RegularFile))
        {
            throw new IOException($"'{pathForMessages}' is {FileKinds.Describe(kind)}, not a file.");
        }

        // Non-blocking so that a pipe put there after the check cannot hold the open forever.
        const int flags = OpenWriteOnly | OpenAppend | OpenCreate | OpenNonBlocking | OpenCloseOnExec;
        int fd = WithDescriptor(folder, dir => OpenAt(dir, name, flags | OpenNoFollow, FilePermissions));
        if (fd < 0)
        {
            throw Failure(pathForMessages);
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (!TryStatx(fd, string.Empty, AtEmptyPath, out StatxBuffer opened, out _) || KindOf(opened.Mode) != FileKind.RegularFile)
        {
            handle.Dispose();
            throw new IOException($"'{pathForMessages}' is not a file.");
        }

        length = (long)opened.Size;
        return handle;
    }

    /// <summary>Renames an entry of <paramref name="folder"/>; false when there was nothing to rename.</summary>
    public static bool RenameIn(SafeFileHandle folder, string from, string to, string pathForMessages)
    {
        if (WithDescriptor(folder, fd => RenameAt(fd, from, fd, to)) == 0)
        {
            return true;
        }

        return Marshal.GetLastPInvokeError() == NoSuchEntry ? false : throw Failure(pathForMessages);
    }

    private static FileKind KindAt(SafeFileHandle folder, string name)
    {
        bool known = false;
        StatxBuffer buffer = default;
        int error = 0;
        WithDescriptor(folder, fd =>
        {
            known = TryStatx(fd, name, AtSymlinkNoFollow, out buffer, out error);
            return 0;
        });
        if (known)
        {
            return KindOf(buffer.Mode);
        }

        return error == NoSuchEntry ? FileKind.Missing : throw new IOException(Marshal.GetPInvokeErrorMessage(error));
    }

    private static FileKind KindOf(ushort mode) => (mode & TypeMask) switch
    {
        0x8000 => FileKind.RegularFile,
        0x4000 => FileKind.Directory,
        0xA000 => FileKind.SymbolicLink,
        0x2000 or 0x6000 => FileKind.Device,
        0x1000 => FileKind.Pipe,
        0xC000 => FileKind.Socket,
        _ => FileKind.Device,
    };

    private static bool TryStatx(int dirFd, string path, int flags, out StatxBuffer buffer, out int error)
    {
        try
        {
            if (Statx(dirFd, path, flags, StatxType | StatxSize, out buffer) == 0)
            {
                error = 0;
                return true;
            }

            error = Marshal.GetLastPInvokeError();
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            buffer = default;
            error = NotImplemented;
        }

        return false;
    }

    private static int WithDescriptor(SafeFileHandle handle, Func<int, int> call)
    {
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            return call((int)handle.DangerousGetHandle());
        }
        finally
        {
            if (added)
            {
                handle.DangerousRelease();
            }
        }
    }

    private static IOException Failure(string path) =>
        new($"'{path}': {Marshal.GetLastPInvokeErrorMessage()}");

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirFd, string path, int flags, uint mask, out StatxBuffer buffer);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "openat", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenAt(int dirFd, string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "mkdirat", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MakeDirectoryAt(int dirFd, string path, int mode);

    [LibraryImport("libc", EntryPoint = "renameat", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int RenameAt(int fromDirFd, string from, int toDirFd, string to);

    /// <summary>struct statx: 256 bytes, the same on every Linux architecture.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct StatxBuffer
    {
        [FieldOffset(28)] public ushort Mode;
        [FieldOffset(40)] public ulong Size;
    }
}
