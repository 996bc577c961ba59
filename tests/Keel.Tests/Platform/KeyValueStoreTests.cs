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
        const string tricky = "Zoë \"quoted\" \\ back\nslash 🚤 日本語";
        var store = new KeyValueStore(SettingsPath);
        store.SetInt("Level", 5);
        store.SetFloat("One", 1.0f);
        store.SetFloat("Tenth", 0.1f);
        store.SetFloat("Tiny", -1.17549435E-38f);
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
        Assert.True(reloaded.HasKey("Empty"));
        Assert.False(reloaded.IsDirty);
        Assert.Empty(_log.Messages);
        Assert.Equal(["settings.json"], _temp.FileNames());
    }

    [Fact]
    public void The_same_data_always_gives_the_same_bytes()
    {
        var first = new KeyValueStore(_temp.File("a.json"));
        var second = new KeyValueStore(_temp.File("b.json"));
        foreach (KeyValueStore store in new[] { first, second })
        {
            store.SetFloat("Volume", 0.7f);
            store.SetString("Boat", "Otter");
            store.SetInt("Coins", 120);
            store.Flush();
        }

        byte[] bytes = File.ReadAllBytes(_temp.File("a.json"));
        Assert.Equal(bytes, File.ReadAllBytes(_temp.File("b.json")));
        Assert.Contains("0.7", System.Text.Encoding.UTF8.GetString(bytes), StringComparison.Ordinal);
    }

    [Fact]
    public void A_key_holds_one_type_and_other_getters_return_their_default()
    {
        var store = new KeyValueStore(SettingsPath);
        store.SetFloat("Speed", 2.5f);

        Assert.Equal(0, store.GetInt("Speed"));
        Assert.Equal(-1, store.GetInt("Speed", -1));
        Assert.Equal("none", store.GetString("Speed", "none"));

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

    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"version\":1,\"entries\":[]}")]
    [InlineData("{\"entries\":{}}")]
    [InlineData("{\"version\":\"1\",\"entries\":{}}")]
    [InlineData("{\"version\":7,\"entries\":{}}")]
    public void A_damaged_file_is_moved_aside_with_a_warning_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(SettingsPath, content);

        var store = new KeyValueStore(SettingsPath);

        Assert.Equal(0, store.Count);
        Assert.False(File.Exists(SettingsPath));
        string damaged = Assert.Single(_temp.FileNames());
        Assert.StartsWith("settings.json.damaged-", damaged, StringComparison.Ordinal);
        Assert.Equal(content, File.ReadAllText(_temp.File(damaged)));
        string warning = Assert.Single(_log.TextsAt(LogLevel.Warning));
        Assert.Contains(SettingsPath, warning, StringComparison.Ordinal);

        store.SetInt("Fresh", 1);
        store.Flush();
        Assert.Equal(content, File.ReadAllText(_temp.File(damaged)));
        Assert.Equal(1, new KeyValueStore(SettingsPath).GetInt("Fresh"));
    }

    [Fact]
    public void A_second_damaged_file_does_not_overwrite_the_first_one_moved_aside()
    {
        File.WriteAllText(SettingsPath, "broken once");
        _ = new KeyValueStore(SettingsPath);
        File.WriteAllText(SettingsPath, "broken twice");
        _ = new KeyValueStore(SettingsPath);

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

        Assert.Equal(["Good", "Volume", "Name"], store.Keys);
        Assert.Equal(5, store.GetInt("Good"));
        Assert.Equal(0.25f, store.GetFloat("Volume"));
        Assert.Equal("Ada", store.GetString("Name"));
        string warning = Assert.Single(_log.TextsAt(LogLevel.Warning));
        Assert.Contains(SettingsPath, warning, StringComparison.Ordinal);
        Assert.Contains("'FloatWord'", warning, StringComparison.Ordinal);
        Assert.DoesNotContain("'Good'", warning, StringComparison.Ordinal);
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
        string unrelated = _temp.File("settings.json.backup.tmp");
        File.WriteAllText(unrelated, "kept");

        var reloaded = new KeyValueStore(SettingsPath);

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

        Assert.True(store.IsDirty);
        Assert.Equal("Ada", store.GetString("Name"));
        string error = Assert.Single(_log.TextsAt(LogLevel.Error));
        Assert.Contains(path, error, StringComparison.Ordinal);

        File.Delete(blocker);
        Assert.True(store.Flush());
        Assert.Equal("Ada", new KeyValueStore(path).GetString("Name"));
    }
}
