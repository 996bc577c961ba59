namespace Keel.Platform;

/// <summary>What a path names, read without following a final symbolic link.</summary>
public enum FileKind
{
    Missing,
    RegularFile,
    Directory,
    SymbolicLink,
    Device,
    Pipe,
    Socket,
}
