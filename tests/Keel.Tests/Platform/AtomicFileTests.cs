/*
 * Checks that AtomicFile replaces a file whole, refuses targets that are not regular files, and
 * names the target in its errors. WriteAllText does the writing, while FindTargetProblem tells
 * beforehand why a path would fail, or returns null. The tests work in a temporary directory that
 * is removed afterwards, apart from one that needs a place where nothing can be created.
 */
using Keel.Platform;

namespace Keel.Tests.Platform;

public sealed class AtomicFileTests : IDisposable
{
    private readonly TempDirectory _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void A_write_replaces_a_file_and_creates_missing_folders_leaving_no_temporary_file()
    {
        string path = _temp.File("a/b/settings.json");
        AtomicFile.WriteAllText(path, "old");
        AtomicFile.WriteAllText(path, "new");

        Assert.Equal("new", File.ReadAllText(path));
        // Lists the whole folder, so a temporary file left beside the target would show up.
        Assert.Equal(["settings.json"], Directory.GetFiles(_temp.File("a/b")).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData(FileKind.Directory)]
    [InlineData(FileKind.SymbolicLink)]
    [InlineData(FileKind.Pipe)]
    [InlineData(FileKind.Socket)]
    [InlineData(FileKind.Device)]
    public void Anything_but_a_regular_file_at_the_target_is_refused_and_left_as_it_is(FileKind kind)
    {
        // Handed to TryCreate along with the path; its text must survive, which it would not if a
        // write went through a link to it.
        string elsewhere = _temp.File("elsewhere.txt");
        File.WriteAllText(elsewhere, "keep");
        string path = _temp.File("target");
        // Some kinds cannot be created everywhere; the case then passes without checking anything.
        if (!SpecialFile.TryCreate(kind, path, elsewhere)) return;

        var e = Assert.Throws<IOException>(() => AtomicFile.WriteAllText(path, "replacement"));

        Assert.Contains($"'{path}' is {FileKinds.Describe(kind)}", e.Message, StringComparison.Ordinal);
        // The target must still be of the same kind, not swapped for a regular file by the final
        // step of the write.
        Assert.Equal(kind, FileKinds.Of(path));
        Assert.Equal("keep", File.ReadAllText(elsewhere));
        Assert.DoesNotContain(Directory.GetFiles(_temp.Path), f => f.EndsWith(".tmp", StringComparison.Ordinal));
        Assert.Contains("is " + FileKinds.Describe(kind), AtomicFile.FindTargetProblem(path), StringComparison.Ordinal);
    }

    [Fact]
    public void A_failed_write_names_the_target_not_its_temporary_file()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Nothing can be created in /proc, so the temporary file is what fails.
        const string path = "/proc/self/wakeline-test.json";

        // ThrowsAny accepts derived exceptions; either of the two types checked below will do.
        var e = Assert.ThrowsAny<Exception>(() => AtomicFile.WriteAllText(path, "x"));

        Assert.True(e is IOException or UnauthorizedAccessException, e.ToString());
        Assert.Contains(path, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(".tmp", e.Message, StringComparison.Ordinal);
        string problem = AtomicFile.FindTargetProblem(path)!;
        Assert.StartsWith($"'{path}' cannot be written", problem, StringComparison.Ordinal);
        Assert.DoesNotContain(".tmp", problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_target_is_writable_when_its_folder_can_be_made_and_written_and_the_check_leaves_only_the_folder()
    {
        // The check creates the missing folders and leaves them, but must not leave a trial file
        // in them.
        Assert.Null(AtomicFile.FindTargetProblem(_temp.File("new/deeper/report.json")));
        Assert.Empty(Directory.GetFileSystemEntries(_temp.File("new/deeper")));

        string existing = _temp.File("existing.json");
        File.WriteAllText(existing, "kept");
        Assert.Null(AtomicFile.FindTargetProblem(existing));
        Assert.Equal("kept", File.ReadAllText(existing));

        string blocker = _temp.File("blocker");
        File.WriteAllText(blocker, "a file where a folder is wanted");
        // The target is quoted as the caller gave it, here relative, while the file in the way is
        // named by its full path.
        Assert.Equal($"'blocker/deeper/report.json' cannot be written: '{blocker}' is a file, not a folder.",
            WithCurrentDirectory(_temp.Path, () => AtomicFile.FindTargetProblem("blocker/deeper/report.json")));
    }

    /// <summary>
    /// The current directory belongs to the whole process, so it is put back even when the action
    /// throws. The action has to finish its work before it returns, since later code sees the
    /// previous directory again.
    /// </summary>
    private static T WithCurrentDirectory<T>(string directory, Func<T> action)
    {
        string previous = Environment.CurrentDirectory;
        Environment.CurrentDirectory = directory;
        try
        {
            return action();
        }
        finally
        {
            Environment.CurrentDirectory = previous;
        }
    }
}
