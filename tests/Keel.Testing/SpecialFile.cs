using System.Diagnostics;
using System.Net.Sockets;
using Keel.Platform;

namespace Keel.Testing;

/// <summary>Puts something other than a regular file at a path: a folder, a link, a named pipe, a socket or a device.</summary>
public static class SpecialFile
{
    /// <summary>
    /// Creates <paramref name="kind"/> at <paramref name="path"/>; false when this system or user cannot (a device needs root,
    /// pipes, sockets and devices need Linux). A link points at <paramref name="linkTarget"/>.
    /// The device is a copy of /dev/null's numbers, so writing to it would be harmless and replacing it visible.
    /// </summary>
    public static bool TryCreate(FileKind kind, string path, string linkTarget)
    {
        switch (kind)
        {
            case FileKind.Directory:
                Directory.CreateDirectory(path);
                return true;
            case FileKind.SymbolicLink:
                File.CreateSymbolicLink(path, linkTarget);
                return true;
            case FileKind.Socket when OperatingSystem.IsLinux():
                // A closed socket deletes the path it was bound to, so it is bound elsewhere and its entry moved here.
                using (var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
                {
                    socket.Bind(new UnixDomainSocketEndPoint(path + ".bound"));
                    File.Move(path + ".bound", path);
                }
                return true;
            case FileKind.Pipe when OperatingSystem.IsLinux():
                return Run("mkfifo", path);
            case FileKind.Device when OperatingSystem.IsLinux() && Environment.UserName == "root":
                return Run("mknod", path, "c", "1", "3");
            default:
                return false;
        }
    }

    private static bool Run(string program, params string[] arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(program, arguments) { UseShellExecute = false, RedirectStandardError = true })!;
        process.StandardError.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0;
    }
}
