/*
 * Checks, against real folders, that a data folder can be locked by one holder at a time. Each
 * test calls TryAcquire and reads the returned state, lock and problem, then asks IsHeld for a
 * second opinion. Releasing means disposing the lock, after which the folder can be taken again.
 */
using Keel.Platform;

namespace Keel.Tests.Platform;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly TempDirectory _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void A_held_folder_is_in_use_for_every_other_open_until_released()
    {
        string folder = Path.Combine(_temp.Path, "data");

        DataFolderLockResult first = DataFolderLock.TryAcquire(folder);
        Assert.Equal(DataFolderState.Locked, first.State);
        Assert.True(Directory.Exists(folder));
        // The trailing separator spells the same folder differently, and it must still be
        // recognised as held.
        Assert.True(DataFolderLock.IsHeld(folder + Path.DirectorySeparatorChar));

        // The OS lock belongs to the open file, so a second open in this very process is refused like another process.
        DataFolderLockResult second = DataFolderLock.TryAcquire(folder);
        Assert.Equal(DataFolderState.InUse, second.State);
        Assert.Null(second.Lock);

        first.Lock!.Dispose();
        Assert.False(DataFolderLock.IsHeld(folder));
        using DataFolderLock? again = DataFolderLock.TryAcquire(folder).Lock;
        Assert.NotNull(again);
        Assert.True(File.Exists(Path.Combine(folder, DataFolderLock.FileName)));
    }

    public static TheoryData<string> UnusableFolders => new()
    {
        "file in the way",
        "file in the way/below",
        "/proc/keel-data",
        "/proc",
    };

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void A_folder_that_cannot_hold_the_lock_file_is_unusable_with_the_reason(string folder)
    {
        // On other systems the rows pass without checking anything, since two of them rely on
        // /proc.
        if (!OperatingSystem.IsLinux()) return;
        // Only the two relative rows meet this file: one names it as the folder, the other needs
        // it as a parent.
        File.WriteAllText(_temp.File("file in the way"), "x");
        string path = Path.IsPathRooted(folder) ? folder : Path.Combine(_temp.Path, folder);

        DataFolderLockResult result = DataFolderLock.TryAcquire(path);

        Assert.Equal(DataFolderState.Unusable, result.State);
        Assert.Null(result.Lock);
        Assert.False(string.IsNullOrWhiteSpace(result.Problem));
        Assert.False(DataFolderLock.IsHeld(path));
    }
}
