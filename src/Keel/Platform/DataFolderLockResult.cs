namespace Keel.Platform;

/// <summary>The outcome of <see cref="DataFolderLock.TryAcquire"/>: the held lock, or why there is none.</summary>
/// <param name="Folder">The full path of the data folder.</param>
/// <param name="State">Whether the lock is held, taken by another process, or impossible.</param>
/// <param name="Lock">The lock when <paramref name="State"/> is <see cref="DataFolderState.Locked"/>, else null.</param>
/// <param name="Problem">Why the folder is unusable, for <see cref="DataFolderState.Unusable"/>.</param>
public sealed record DataFolderLockResult(string Folder, DataFolderState State, DataFolderLock? Lock, string? Problem);
