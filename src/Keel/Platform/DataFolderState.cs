namespace Keel.Platform;

/// <summary>What came of trying to lock a data folder.</summary>
public enum DataFolderState
{
    /// <summary>This process holds the folder.</summary>
    Locked,

    /// <summary>Another process holds it: another copy of the game runs with this folder.</summary>
    InUse,

    /// <summary>The folder cannot be created or written (a file in the way, no permission, a read-only file system).</summary>
    Unusable,
}
