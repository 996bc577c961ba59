/*
 * Checks that KeyValueStore keeps typed settings in a JSON file without losing data when that file
 * is damaged, locked or not a regular file. The constructor loads the file, setters and deletes
 * change memory and mark the store dirty, and Flush writes to disk. Tests therefore change one
 * store, flush it and open a second on the same path to see what was really saved. Each test works
 * in its own temporary folder, whose file names and captured log lines are part of what is
 * checked.
 */
using Keel.Platform;

namespace Keel.Tests.Platform;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly TempDirectory _temp = new();
    private readonly LogCapture _log = new();

    private string SettingsPath => _temp.File("settings.json");

    public void Dispose()
    {
        _log.Dispose();
        _temp.Dispose();
    }

    [Fact]
    public void Values_survive_a_round_trip_through_the_file_in_insertion_order()
    {
        // Mixes characters that JSON must escape with a surrogate pair and other text beyond
        // ASCII.
        const string tricky = "Zoë \"quoted\" \\ back\nslash 🚤 日本語";
        var store = new KeyValueStore(SettingsPath);
        store.SetInt("Level", 5);
        store.SetFloat("One", 1.0f);
        store.SetFloat("Tenth", 0.1f);
        store.SetFloat("Tiny", -1.17549435E-38f);
        // JSON has no number for NaN, so the file format needs another way to carry it.
        store.SetFloat("NotANumber", float.NaN);
        store.SetInt("Min", int.MinValue);
        store.SetString("Name", tricky);
        store.SetString("Empty", string.Empty);
        Assert.True(store.Flush());

        var reloaded = new KeyValueStore(SettingsPath);

        Assert.Equal(["Level", "One", "Tenth", "Tiny", "NotANumber", "Min", "Name", "Empty"], reloaded.Keys);
        Assert.Equal(5, reloaded.GetInt("Level"));
        Assert.Equal(1.0f, reloaded.GetFloat("One"));
        Assert.Equal(0.1f, reloaded.GetFloat("Tenth"));
        Assert.Equal(-1.17549435E-38f, reloaded.GetFloat("Tiny"));
        Assert.True(float.IsNaN(reloaded.GetFloat("NotANumber")));
        Assert.Equal(int.MinValue, reloaded.GetInt("Min"));
        Assert.Equal(tricky, reloaded.GetString("Name"));
        // GetString alone might not tell a stored empty string from a missing key, so presence is
        // asked for directly.
        Assert.True(reloaded.HasKey("Empty"));
        // Loading fills the store without counting as a change.
        Assert.False(reloaded.IsDirty);
        Assert.Empty(_log.Messages);
        // The folder must hold the settings file alone, so saving left no temporary file behind.
        Assert.Equal(["settings.json"], _temp.FileNames());
    }

    [Fact]
    public void The_same_data_always_gives_the_same_bytes()
    {
        var first = new KeyValueStore(_temp.File("a.json"));
        var second = new KeyValueStore(_temp.File("b.json"));
        // Both stores get the same values in the same order, since insertion order decides the
        // order in the file.
        foreach (KeyValueStore store in new[] { first, second })
        {
            store.SetFloat("Volume", 0.7f);
            store.SetString("Boat", "Otter");
            store.SetInt("Coins", 120);
            store.Flush();
        }

        byte[] bytes = File.ReadAllBytes(_temp.File("a.json"));
        Assert.Equal(bytes, File.ReadAllBytes(_temp.File("b.json")));
        // The float is written in its short form, not widened to a double such as 0.699999988.
        Assert.Contains("0.7", System.Text.Encoding.UTF8.GetString(bytes), StringComparison.Ordinal);
    }

    [Fact]
    public void A_key_holds_one_type_and_other_getters_return_their_default()
    {
        var store = new KeyValueStore(SettingsPath);
        store.SetFloat("Speed", 2.5f);

        // A float is not converted on reading: GetInt gives its default of 0, not 2.
        Assert.Equal(0, store.GetInt("Speed"));
        Assert.Equal(-1, store.GetInt("Speed", -1));
        Assert.Equal("none", store.GetString("Speed", "none"));

        // Setting another type replaces the entry, so the old float is gone and the key is still
        // listed once.
        store.SetInt("Speed", 3);
        Assert.Equal(3, store.GetInt("Speed"));
        Assert.Equal(9f, store.GetFloat("Speed", 9f));
        Assert.Equal(["Speed"], store.Keys);
    }

    [Fact]
    public void Deleting_and_flushing_only_marks_dirty_when_something_changed()
    {
        var store = new KeyValueStore(SettingsPath);
        store.SetInt("A", 1);
        store.SetInt("B", 2);
        store.Flush();

        // Writing the value already stored, or deleting a key that is not there, changes nothing
        // and must not cause another save.
        store.SetInt("A", 1);
        store.DeleteKey("Missing");
        Assert.False(store.IsDirty);

        store.DeleteKey("A");
        Assert.True(store.IsDirty);
        store.Flush();
        Assert.Equal(["B"], new KeyValueStore(SettingsPath).Keys);

        store.DeleteAll();
        store.Flush();
        Assert.Empty(new KeyValueStore(SettingsPath).Keys);
    }

    // Written as Latin-1, so a character up to U+00FF becomes that one byte: "\u00ff" is the byte FF, never valid UTF-8.
    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"version\":1,\"entries\":[]}")]
    [InlineData("{\"entries\":{}}")]
    [InlineData("{\"version\":\"1\",\"entries\":{}}")]
    [InlineData("{\"version\":7,\"entries\":{}}")]
    [InlineData("{\"version\":1,\"entries\":{\"Name\":{\"t\":\"s\",\"v\":\"Zo\u00ff\u00fe\"}}}")]
    [InlineData("{\"version\":1,\"entries\":{\"Name\":{\"t\":\"s\",\"v\":\"cut \u00e2\u0082\"}}}")]
    [InlineData("{\"version\":1,\"entries\":{\"\u00c0\u00af\":{\"t\":\"i\",\"v\":1}}}")]
    [InlineData("{\"version\":1,\"entries\":{\"Name\":{\"t\":\"s\",\"v\":\"\\ud800\"}}}")]
    [InlineData("{\"version\":1,\"entries\":{\"\\udc00key\":{\"t\":\"i\",\"v\":1}}}")]
    [InlineData("{\"version\":1,\"entries\":{\"Volume\":{\"t\":\"f\",\"v\":\"\\ud83d\"}}}")]
    public void A_damaged_file_is_moved_aside_with_a_warning_and_the_store_starts_empty(string content)
    {
        byte[] bytes = System.Text.Encoding.Latin1.GetBytes(content);
        File.WriteAllBytes(SettingsPath, bytes);

        var store = new KeyValueStore(SettingsPath);

        Assert.Equal(0, store.Count);
        Assert.False(File.Exists(SettingsPath));
        string damaged = Assert.Single(_temp.FileNames());
        Assert.StartsWith("settings.json.damaged-", damaged, StringComparison.Ordinal);
        // The copy set aside must match byte for byte, so that its content can still be recovered
        // by hand.
        Assert.Equal(bytes, File.ReadAllBytes(_temp.File(damaged)));
        string warning = Assert.Single(_log.TextsAt(LogLevel.Warning));
        Assert.Contains(SettingsPath, warning, StringComparison.Ordinal);

        store.SetInt("Fresh", 1);
        store.Flush();
        // Saving new settings goes to the original path and leaves the set-aside copy untouched.
        Assert.Equal(bytes, File.ReadAllBytes(_temp.File(damaged)));
        Assert.Equal(1, new KeyValueStore(SettingsPath).GetInt("Fresh"));
    }

    /// <summary>
    /// Each row pairs an entry that MakeEntry can build with the phrase the warning must contain.
    /// </summary>
    public static TheoryData<string, string> NotRegularFiles => new()
    {
        { "fifo", "it is a named pipe, not a regular file" },
        { "directory", "it is a folder, not a regular file" },
        { "link to /dev/zero", "it is a link to a device, not to a regular file" },
    };

    [Theory]
    [MemberData(nameof(NotRegularFiles))]
    public async Task What_is_not_a_regular_file_is_moved_aside_unread_and_the_store_saves_a_regular_file(string entry, string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        MakeEntry(entry, SettingsPath);

        // A FIFO would block the open for good and /dev/zero never ends: the store must not read either.
        KeyValueStore store = await Task.Run(() => new KeyValueStore(SettingsPath)).WaitAsync(TimeSpan.FromSeconds(30));

        string warning = Assert.Single(_log.TextsAt(LogLevel.Warning));
        Assert.Contains(kind, warning, StringComparison.Ordinal);
        // Lists folders, links and pipes as well as files, because the entry set aside may be any
        // of them.
        string movedName = Assert.Single(Directory.GetFileSystemEntries(_temp.Path), p => p != SettingsPath);
        Assert.StartsWith(SettingsPath + ".damaged-", movedName, StringComparison.Ordinal);
        // LinkTarget is null for anything but a link. For the link row it proves that the link
        // itself was renamed and still points at the device.
        Assert.Equal(entry == "link to /dev/zero" ? "/dev/zero" : null, new FileInfo(movedName).LinkTarget);
        store.SetInt("Fresh", 1);
        Assert.True(store.Flush());
        Assert.Equal(FileKind.RegularFile, FileKinds.Of(SettingsPath));
        Assert.Equal(1, new KeyValueStore(SettingsPath).GetInt("Fresh"));
    }

    [Fact]
    public void A_link_to_a_regular_file_is_read_through_and_saves_go_on_to_the_file_it_points_at()
    {
        string elsewhere = _temp.File("kept-elsewhere.json");
        var original = new KeyValueStore(elsewhere);
        original.SetInt("Level", 7);
        original.Flush();
        File.CreateSymbolicLink(SettingsPath, elsewhere);

        var store = new KeyValueStore(SettingsPath);
        Assert.Equal(7, store.GetInt("Level"));
        store.SetInt("Level", 8);
        Assert.True(store.Flush());

        // Renaming a finished file over the link's path would replace the link, so the save has to
        // resolve the target first.
        Assert.Equal(elsewhere, new FileInfo(SettingsPath).LinkTarget);
        Assert.Equal(8, new KeyValueStore(elsewhere).GetInt("Level"));
        Assert.Equal(8, new KeyValueStore(SettingsPath).GetInt("Level"));
        Assert.Empty(_log.Messages);
    }

    [Fact]
    public void A_link_to_nothing_is_moved_aside_and_the_link_s_target_is_never_created()
    {
        // The parent folder is missing as well, so a save that followed the link would have to
        // create both.
        string nowhere = _temp.File("missing/settings.json");
        File.CreateSymbolicLink(SettingsPath, nowhere);

        var store = new KeyValueStore(SettingsPath);
        store.SetInt("Fresh", 1);
        Assert.True(store.Flush());

        Assert.Contains("it is a link to nothing", Assert.Single(_log.TextsAt(LogLevel.Warning)), StringComparison.Ordinal);
        Assert.False(Path.Exists(nowhere));
        Assert.Equal(FileKind.RegularFile, FileKinds.Of(SettingsPath));
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_kept_as_it_is_and_never_written_over()
    {
        var saved = new KeyValueStore(SettingsPath);
        saved.SetInt("Level", 7);
        saved.Flush();
        byte[] progress = File.ReadAllBytes(SettingsPath);

        KeyValueStore store;
        // An exclusive lock held by another open refuses the read for every user, root included.
        using (new FileStream(SettingsPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        using (LoggedErrors.Expect("Could not read settings file"))
        {
            store = new KeyValueStore(SettingsPath);
        }

        Assert.Contains("nothing will be saved over it", Assert.Single(_log.TextsAt(LogLevel.Error)), StringComparison.Ordinal);
        // The store starts empty although the file holds progress, which is why saving must be
        // blocked.
        Assert.Equal(0, store.Count);
        store.SetInt("Level", 1);
        // The other open has ended by now, yet the store still refuses, because it never saw the
        // data it would replace. A second flush fails as well, and the log holds a single warning
        // for both.
        Assert.False(store.Flush());
        Assert.False(store.Flush());
        // Still dirty, since the new value exists in memory only.
        Assert.True(store.IsDirty);
        Assert.Contains(SettingsPath, Assert.Single(_log.TextsAt(LogLevel.Warning)), StringComparison.Ordinal);
        Assert.Equal(progress, File.ReadAllBytes(SettingsPath));
        Assert.Equal(["settings.json"], _temp.FileNames());
        // A store opened afterwards reads the old value, so the refusal lasts only as long as the
        // store that failed to load.
        Assert.Equal(7, new KeyValueStore(SettingsPath).GetInt("Level"));
    }

    [Fact]
    public void A_second_damaged_file_does_not_overwrite_the_first_one_moved_aside()
    {
        File.WriteAllText(SettingsPath, "broken once");
        // Constructing the store is enough to move the file; the instance itself is not needed.
        _ = new KeyValueStore(SettingsPath);
        File.WriteAllText(SettingsPath, "broken twice");
        _ = new KeyValueStore(SettingsPath);

        // Contents are sorted because the names given to the two copies do not matter, only that
        // both survive.
        string[] contents = _temp.FileNames().Select(name => File.ReadAllText(_temp.File(name))).Order().ToArray();
        Assert.Equal(["broken once", "broken twice"], contents);
    }

    [Fact]
    public void Bad_entries_are_skipped_with_one_warning_and_the_good_ones_kept()
    {
        File.WriteAllText(SettingsPath, """
            {"version":1,"entries":{
              "Good":{"t":"i","v":5},
              "IntAsText":{"t":"i","v":"5"},
              "Fraction":{"t":"i","v":1.5},
              "TooBig":{"t":"i","v":3000000000},
              "Volume":{"t":"f","v":0.25},
              "FloatOverflow":{"t":"f","v":1e40},
              "FloatWord":{"t":"f","v":"loud"},
              "UnknownType":{"t":"x","v":1},
              "NoValue":{"t":"s"},
              "NotAnObject":12,
              "Name":{"t":"s","v":"Ada"}
            }}
            """);

        var store = new KeyValueStore(SettingsPath);

        // One bad entry does not condemn the file. Among those dropped, 3000000000 is above
        // int.MaxValue (2147483647), 1e40 is beyond the float range, and the text "5" is not
        // accepted as an int.
        Assert.Equal(["Good", "Volume", "Name"], store.Keys);
        Assert.Equal(5, store.GetInt("Good"));
        Assert.Equal(0.25f, store.GetFloat("Volume"));
        Assert.Equal("Ada", store.GetString("Name"));
        string warning = Assert.Single(_log.TextsAt(LogLevel.Warning));
        Assert.Contains(SettingsPath, warning, StringComparison.Ordinal);
        Assert.Contains("'FloatWord'", warning, StringComparison.Ordinal);
        Assert.DoesNotContain("'Good'", warning, StringComparison.Ordinal);
        // Unlike a damaged file, this one stays where it is.
        Assert.Equal(["settings.json"], _temp.FileNames());
    }

    [Fact]
    public void A_temp_file_left_by_an_interrupted_write_never_replaces_the_real_file()
    {
        var store = new KeyValueStore(SettingsPath);
        store.SetInt("Coins", 10);
        store.Flush();
        byte[] real = File.ReadAllBytes(SettingsPath);
        // A complete, newer-looking file is the dangerous case: it must still not win.
        string leftover = SettingsPath + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllText(leftover, "{\"version\":1,\"entries\":{\"Coins\":{\"t\":\"i\",\"v\":99999}}}");
        // Ends in .tmp too, but has "backup" where a leftover has 32 hex digits, so the cleanup
        // must not match it.
        string unrelated = _temp.File("settings.json.backup.tmp");
        File.WriteAllText(unrelated, "kept");

        var unlocked = new KeyValueStore(SettingsPath);
        // Without the folder's lock the leftover may be another process's write still under way.
        Assert.True(File.Exists(leftover));

        KeyValueStore reloaded;
        // The lock is held just while the store is constructed, since that is when leftovers are
        // removed.
        using (DataFolderLock.TryAcquire(_temp.Path).Lock)
            reloaded = new KeyValueStore(SettingsPath);

        // Neither store took the 99999, whether or not the leftover was cleaned up.
        Assert.Equal(10, unlocked.GetInt("Coins"));
        Assert.Equal(10, reloaded.GetInt("Coins"));
        Assert.Equal(real, File.ReadAllBytes(SettingsPath));
        Assert.False(File.Exists(leftover));
        Assert.True(File.Exists(unrelated));
    }

    [Fact]
    public void A_failed_flush_logs_an_error_keeps_the_data_and_succeeds_on_retry()
    {
        // A regular file where the directory should be: fails for every user, root included.
        string blocker = _temp.File("not-a-directory");
        File.WriteAllText(blocker, "x");
        string path = Path.Combine(blocker, "settings.json");
        var store = new KeyValueStore(path);
        store.SetString("Name", "Ada");

        using (LoggedErrors.Expect("Could not save settings file"))
            Assert.False(store.Flush());

        // A failed save must leave the change pending, or a retry would have nothing to write.
        Assert.True(store.IsDirty);
        Assert.Equal("Ada", store.GetString("Name"));
        string error = Assert.Single(_log.TextsAt(LogLevel.Error));
        Assert.Contains(path, error, StringComparison.Ordinal);

        File.Delete(blocker);
        // With the blocking file gone, the same store creates the missing folder and saves the
        // value it had kept.
        Assert.True(store.Flush());
        Assert.Equal("Ada", new KeyValueStore(path).GetString("Name"));
    }

    /// <summary>
    /// Makes the entry a theory row names; any name other than the two listed falls through to the
    /// link to /dev/zero.
    /// </summary>
    private static void MakeEntry(string entry, string path)
    {
        switch (entry)
        {
            case "fifo":
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]))
                {
                    mkfifo.WaitForExit();
                    // Checking the exit code makes a pipe that could not be created fail here
                    // rather than in a later, misleading assertion.
                    Assert.Equal(0, mkfifo.ExitCode);
                }

                break;
            case "directory":
                Directory.CreateDirectory(path);
                break;
            default:
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
        }
    }
}
