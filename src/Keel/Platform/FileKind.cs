using System.Runtime.InteropServices;

namespace Keel.Platform;

/// <summary>
/// What a path names once links are followed. Opening a FIFO blocks until a writer comes and a device can be
/// endless, so a file is only opened for reading once this says it is a regular file. .NET has no public call
/// for the file type, so on Linux it asks the kernel (statx, whose layout is the same on every architecture);
/// elsewhere it goes by the attributes .NET does report.
/// </summary>
internal static partial class FileKind
{
    private const int AtCurrentDirectory = -100;
    private const uint StatxType = 0x1;
    private const int StatxBufferBytes = 256;
    private const int StatxMaskOffset = 0;
    private const int StatxModeOffset = 28;
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;

    /// <summary>
    /// Null when <paramref name="path"/> (after links) is a regular file, else what it is ("a FIFO", "a directory").
    /// Throws <see cref="IOException"/> when the type cannot be found out.
    /// </summary>
    public static string? NotRegular(string path)
    {
        if (Directory.Exists(path))
        {
            return "a directory";
        }

        if (OperatingSystem.IsLinux() && TryLinuxFileType(path, out int type))
        {
            return DescribeType(type);
        }

        FileAttributes attributes = File.GetAttributes(path);
        return (attributes & FileAttributes.Device) != 0 ? "a device" : null;
    }

    private static string? DescribeType(int type) => type switch
    {
        RegularType => null,
        0x1000 => "a FIFO",
        0x2000 => "a character device",
        0x4000 => "a directory",
        0x6000 => "a block device",
        0xC000 => "a socket",
        _ => $"a file of type 0x{type:X4}",
    };

    private static bool TryLinuxFileType(string path, out int type)
    {
        try
        {
            type = LinuxFileType(path);
            return true;
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            // A C library without statx (an old musl): the attributes are all there is.
            type = 0;
            return false;
        }
    }

    private static unsafe int LinuxFileType(string path)
    {
        byte* buffer = stackalloc byte[StatxBufferBytes];
        if (Statx(AtCurrentDirectory, path, 0, StatxType, buffer) != 0)
        {
            int error = Marshal.GetLastPInvokeError();
            throw new IOException($"Could not find out what '{path}' is: {Marshal.GetPInvokeErrorMessage(error)}");
        }

        if ((*(uint*)(buffer + StatxMaskOffset) & StatxType) == 0)
        {
            throw new IOException($"Could not find out what '{path}' is: the file system does not say.");
        }

        return *(ushort*)(buffer + StatxModeOffset) & TypeMask;
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int directoryFd, string path, int flags, uint mask, byte* buffer);
}
