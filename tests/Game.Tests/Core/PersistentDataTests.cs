/*
 * Pins down how PersistentData turns records into JSON and back, and how it keeps values, switches
 * and the list of stored keys in the key-value store. Players' existing saves depend on this text
 * format, so many tests compare exact strings. Each test runs on its own temporary GameStore,
 * which also empties the static save state, and on a log capture for warnings. Tests write through
 * PersistentData and inspect the store directly, or the other way round. The private records at
 * the end have field orders and initial values picked to expose the format's rules.
 */
using System.Numerics;
using Keel.Platform;
using Keel.Rendering;

namespace Game.Tests.Core;

public sealed class PersistentDataTests : IDisposable
{
    private readonly GameStore _store = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        // Released in the reverse order of creation.
        _log.Dispose();
        _store.Dispose();
    }

    /// <summary>
    /// What is left out is the type's default, 0, not the value a new record starts with. Level 1
    /// must be written, because a missing level reads back as 0.
    /// </summary>
    [Theory]
    [InlineData(3, "{\"level\":3}")]
    [InlineData(1, "{\"level\":1}")]
    [InlineData(0, "{}")]
    [InlineData(-2, "{\"level\":-2}")]
    public void UserSaveIsWrittenWithoutDefaults(int level, string expected) =>
        Assert.Equal(expected, PersistentData.Serialize(new SaveManager.UserSave { level = level }));

    [Theory]
    [InlineData(true, "{\"soundOn\":true}")]
    [InlineData(false, "{}")]
    public void SettingsSaveIsWrittenWithoutDefaults(bool soundOn, string expected) =>
        Assert.Equal(expected, PersistentData.Serialize(new SaveManager.SettingsSave { soundOn = soundOn }));

    /// <summary>
    /// Whole numbers keep ".0" and NaN is written as a string, since JSON has no such number. 0 is
    /// left out and still reads back as 0, although the field starts at 1.
    /// </summary>
    [Theory]
    [InlineData(1f, "{\"sensitivity\":1.0}")]
    [InlineData(0.5f, "{\"sensitivity\":0.5}")]
    [InlineData(-2f, "{\"sensitivity\":-2.0}")]
    [InlineData(1e20f, "{\"sensitivity\":1.0E+20}")]
    [InlineData(0f, "{}")]
    [InlineData(float.NaN, "{\"sensitivity\":\"NaN\"}")]
    public void FloatsAlwaysCarryADecimalPart(float sensitivity, string expected)
    {
        string text = PersistentData.Serialize(new SensitivityRecord { sensitivity = sensitivity });

        Assert.Equal(expected, text);
        Assert.Equal(sensitivity, PersistentData.Deserialize<SensitivityRecord>(text)!.sensitivity);
    }

    [Fact]
    public void MembersAreWrittenInOrdinalNameOrderLeavingOutNulls()
    {
        // Ordinal order puts capitals first, so Beta comes before alpha. The text is not escaped
        // beyond what JSON needs, and zeta shows its initial value of 5.
        var record = new MixedRecord { Beta = 2, alpha = "x<y> é", inner = new InnerRecord { n = 1 }, list = [1, 0], ratio = 2 };

        Assert.Equal(
            "{\"Beta\":2,\"alpha\":\"x<y> é\",\"inner\":{\"n\":1},\"list\":[1,0],\"ratio\":2.0,\"zeta\":5}",
            PersistentData.Serialize(record));
        // A null field and the zero numbers disappear, leaving only zeta, whose initial 5 differs
        // from the type's default.
        Assert.Equal("{\"zeta\":5}", PersistentData.Serialize(new MixedRecord { alpha = null }));
    }

    [Fact]
    public void AbsentMembersReadAsTypeDefaultsNotConstructorValues()
    {
        // The text omits zeta and alpha, whose initial values are 5 and "x". They must read as 0
        // and null, because leaving a member out is how a default was saved. The unknown member is
        // skipped with its nested content.
        MixedRecord record = PersistentData.Deserialize<MixedRecord>("{\"Beta\":4,\"unknown\":[1,{\"a\":2}]}")!;

        Assert.Equal(4, record.Beta);
        Assert.Equal(0, record.zeta);
        Assert.Null(record.alpha);
        Assert.Null(record.inner);
        // Private state still comes from the constructor.
        Assert.Equal(0, record.CacheCount);
    }

    [Fact]
    public void OldOutputWithEveryMemberInDeclarationOrderStillReads()
    {
        var record = new MixedRecord { Beta = 7, alpha = null, inner = new InnerRecord { n = 3 }, list = [4], ratio = 1 };
        string old = PersistentData.SerializeOld(record);

        // The library's plain settings also write public properties; reading skips what is not a field.
        Assert.Contains("\"zeta\":5,\"alpha\":null,\"Beta\":7,", old);
        MixedRecord back = PersistentData.Deserialize<MixedRecord>(old)!;
        // The class has no value equality, so the two records are compared through their JSON.
        Assert.Equal(PersistentData.Serialize(record), PersistentData.Serialize(back));
    }

    [Fact]
    public void NestedValuesFollowTheRecordConventionsAndRoundTrip()
    {
        var record = new PlacedRecord
        {
            position = new Vector3(1f, 0f, -2.5f),
            rotation = new Quaternion(0.5f, -0.5f, 0.5f, 0.5f),
            inner = new InnerRecord { n = 1 },
            tint = new Color(1f, 0.5f, 0f),
            span = new SpanStruct { to = 4, from = 2 },
        };

        string text = PersistentData.Serialize(record);

        // The rules apply inside nested values too: zero parts such as Y of the position and B of
        // the tint are gone, and names are sorted. The tint was built without an alpha and gets 1.
        Assert.Equal(
            "{\"inner\":{\"n\":1},\"position\":{\"X\":1.0,\"Z\":-2.5},\"rotation\":{\"W\":0.5,\"X\":0.5,\"Y\":-0.5,\"Z\":0.5}," +
            "\"span\":{\"from\":2,\"to\":4},\"tint\":{\"A\":1.0,\"G\":0.5,\"R\":1.0}}",
            text);
        PlacedRecord back = PersistentData.Deserialize<PlacedRecord>(text)!;
        Assert.Equal(record.position, back.position);
        Assert.Equal(record.rotation, back.rotation);
        Assert.Equal(1, back.inner!.n);
        // The offset was never set, so the text omits it entirely and it reads back as zero.
        Assert.Equal(Vector2.Zero, back.offset);
        Assert.Equal(record.span, back.span);
        Assert.Equal(record.tint, back.tint);
    }

    /// <summary>A nested value at its type default is left out as a whole, like any other default, and reads back as that default.</summary>
    [Theory]
    [InlineData(false, "{}")]
    [InlineData(true, "{\"offset\":{\"Y\":-1.0},\"rotation\":{\"W\":1.0},\"tint\":{\"A\":1.0}}")]
    public void NestedValuesLeaveOutTheirDefaults(bool withValues, string expected)
    {
        var record = withValues
            ? new PlacedRecord { rotation = Quaternion.Identity, offset = new Vector2(0f, -1f), tint = Color.Clear.WithAlpha(1f) }
            : new PlacedRecord();

        string text = PersistentData.Serialize(record);

        Assert.Equal(expected, text);
        PlacedRecord back = PersistentData.Deserialize<PlacedRecord>(text)!;
        Assert.Equal(record.rotation, back.rotation);
        Assert.Equal(record.offset, back.offset);
        Assert.Equal(record.tint, back.tint);
        Assert.Equal(default, back.position);
        Assert.Null(back.inner);
    }

    [Fact]
    public void NestedValuesWrittenInDeclarationOrderWithTheirPropertiesStillRead()
    {
        // Here the floats are whole numbers without a decimal part, zeros are present and
        // IsIdentity is a property rather than a field. All of it must read without a warning.
        const string earlier =
            "{\"position\":{\"X\":1,\"Y\":2,\"Z\":3},\"rotation\":{\"X\":0,\"Y\":0,\"Z\":0,\"W\":1,\"IsIdentity\":true}," +
            "\"tint\":{\"R\":0.25,\"G\":0,\"B\":1,\"A\":1}}";

        PlacedRecord back = PersistentData.Deserialize<PlacedRecord>(earlier)!;

        Assert.Equal(new Vector3(1f, 2f, 3f), back.position);
        Assert.Equal(Quaternion.Identity, back.rotation);
        Assert.Equal(new Color(0.25f, 0f, 1f), back.tint);
        Assert.Empty(_log.Warnings);
    }

    [Fact]
    public void LoadJsonDataTellsAnAbsentKeyFromAnEmptyRecord()
    {
        // With no stored text the caller gets a fresh record with level 1, or level 0 from the
        // variant without defaults. A stored {} is real data and means level 0.
        Assert.Equal(1, PersistentData.LoadJsonData<SaveManager.UserSave>("USER_DATA").level);
        Assert.Equal(0, PersistentData.LoadJsonDataWithoutDefault<SaveManager.UserSave>("USER_DATA").level);

        _store.Store.SetString("USER_DATA", "{}");

        Assert.Equal(0, PersistentData.LoadJsonData<SaveManager.UserSave>("USER_DATA").level);
        Assert.Empty(_log.Warnings);
    }

    /// <summary>
    /// Covers text that is not JSON, JSON of the wrong shape, a member of the wrong type and extra
    /// text after a valid record.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("{")]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"level\":\"three\"}")]
    [InlineData("{\"level\":3}trailing")]
    public void UnreadableStoredTextLoadsAFreshRecordWithOneWarning(string stored)
    {
        _store.Store.SetString("OTHER", "kept");
        _store.Store.SetString("USER_DATA", stored);

        SaveManager.UserSave record = PersistentData.LoadJsonData<SaveManager.UserSave>("USER_DATA");

        Assert.Equal(1, record.level);
        Assert.Contains("USER_DATA", Assert.Single(_log.Warnings));
        // Loading must not overwrite or delete the unreadable text, nor touch other keys.
        Assert.Equal(stored, _store.Store.GetString("USER_DATA"));
        Assert.Equal("kept", _store.Store.GetString("OTHER"));
    }

    [Fact]
    public void AValueOfAnotherKindUnderARecordKeyLoadsAFreshRecord()
    {
        // The key holds an int where text is expected. The load treats it like unreadable text:
        // one warning and a fresh record.
        _store.Store.SetInt("USER_DATA", 5);

        Assert.Equal(1, PersistentData.LoadJsonData<SaveManager.UserSave>("USER_DATA").level);
        Assert.Single(_log.Warnings);
    }

    [Fact]
    public void TheFirstStoredKeyAlsoRecordsTheListItself()
    {
        PersistentData.SetInt("QUALITY_SETTINGS", 2);

        // Saving the list is itself a store under a key, so STORED_KEYS joins the list after the
        // first key. The saved text already includes it.
        Assert.Equal(["QUALITY_SETTINGS", "STORED_KEYS"], PersistentData.GetStoredKeys());
        Assert.Equal("[\"QUALITY_SETTINGS\",\"STORED_KEYS\"]", _store.Store.GetString("STORED_KEYS"));
    }

    [Fact]
    public void AddingAKnownKeyAgainWritesNothing()
    {
        PersistentData.AddToStoredKeys("A");
        // Removes the saved list behind the class's back while the list in memory still knows A.
        // If a later call wrote the list again, the key would reappear.
        _store.Store.DeleteKey("STORED_KEYS");

        PersistentData.AddToStoredKeys("A");
        PersistentData.SetString("A", "again");

        Assert.False(_store.Store.HasKey("STORED_KEYS"));
    }

    /// <summary>
    /// The switches write straight to the store and skip the key list.
    /// </summary>
    [Fact]
    public void StateSwitchesAreNotRecordedAsStoredKeys()
    {
        PersistentData.SaveHapticState(true);
        PersistentData.SaveLeftHandedModeState(true);
        PersistentData.SaveNotificationsState(true);

        Assert.Empty(PersistentData.GetStoredKeys());
        Assert.False(_store.Store.HasKey("STORED_KEYS"));
    }

    [Fact]
    public void ClearStoredKeysEmptiesTheListAndTheStore()
    {
        PersistentData.SetFloat("F", 1.5f);

        PersistentData.ClearStoredKeys();

        Assert.Empty(PersistentData.GetStoredKeys());
        Assert.False(PersistentData.HasKey("STORED_KEYS"));
        // Only the list is cleared. The values stored under the listed keys stay.
        Assert.Equal(1.5f, PersistentData.GetFloat("F", 0f));
    }

    [Fact]
    public void StateSwitchesHaveTheirDefaultsAndRoundTrip()
    {
        // Nothing is stored yet, so these are the defaults: haptics on, the other two off.
        Assert.True(PersistentData.LoadHapticState());
        Assert.False(PersistentData.LoadLeftHandedModeState());
        Assert.False(PersistentData.LoadNotificationsState());

        Assert.False(PersistentData.ToggleHapticState());
        // Toggling returns the new state and stores it as 0 or 1. The fallback of -1 tells a
        // missing key from a stored 0.
        Assert.Equal(0, _store.Store.GetInt("HAPTIC", -1));
        Assert.True(PersistentData.ToggleHapticState());
        Assert.Equal(1, _store.Store.GetInt("HAPTIC", -1));

        PersistentData.SaveLeftHandedModeState(true);
        PersistentData.SaveNotificationsState(true);
        Assert.Equal(1, _store.Store.GetInt("LEFT_HANDED_MODE", -1));
        Assert.Equal(1, _store.Store.GetInt("DATA_KEY_NOTIFICATIONS", -1));
        Assert.True(PersistentData.LoadLeftHandedModeState());
        Assert.True(PersistentData.LoadNotificationsState());
    }

    [Fact]
    public void TheFirstLaunchTurnsHapticsOffOnce()
    {
        // The first call turns haptics off and leaves a marker in the store. The second call finds
        // the marker and keeps the player's own choice.
        PersistentData.LoadInitialStates();

        Assert.False(PersistentData.LoadHapticState());
        Assert.Equal(0, _store.Store.GetInt("__FIRST__LAUNCH__", -1));

        PersistentData.SaveHapticState(true);
        PersistentData.LoadInitialStates();

        Assert.True(PersistentData.LoadHapticState());
    }

    /// <summary>
    /// Blanks, tabs, line breaks and the no-break space U+00A0 go from the middle of the name as
    /// well as from its ends.
    /// </summary>
    [Theory]
    [InlineData("John", "John")]
    [InlineData(" Jo hn\tDoe\n", "JohnDoe")]
    [InlineData("A  \u00a0 B", "AB")]
    public void PlayerNamesLoseEveryWhiteSpace(string given, string stored)
    {
        var raised = new List<string>();
        PersistentData.OnNameChanged += raised.Add;
        try
        {
            PersistentData.SavePlayerName(given);
        }
        finally
        {
            // The event is static, so the handler must come off even on failure. Two delegates for
            // the same method and list are equal, so this removes the one added above.
            PersistentData.OnNameChanged -= raised.Add;
        }

        Assert.Equal(stored, PersistentData.LoadPlayerName());
        // Listeners get the cleaned name, exactly once.
        Assert.Equal([stored], raised);
        Assert.Contains("PLAYER_NAME", PersistentData.GetStoredKeys());
    }

    [Fact]
    public void AnEmptyPlayerNameKeepsTheStoredOne()
    {
        Assert.Equal(string.Empty, PersistentData.LoadPlayerName());
        PersistentData.SavePlayerName("Ann");

        // An empty name is ignored and does not erase the stored one.
        PersistentData.SavePlayerName(string.Empty);

        Assert.Equal("Ann", PersistentData.LoadPlayerName());
    }

    [Fact]
    public void WithoutAHostStoreOneIsOpenedInTheDataFolder()
    {
        string dataFolder = Path.Combine(_store.Folder, "data");
        DataPaths.SetDataFolder(dataFolder);
        // With no current store, the first write has to open one. The data folder is pointed at a
        // temporary path before that, since it decides where the file goes.
        KeyValueStore.Current = null;
        try
        {
            PersistentData.SetInt("X", 1);

            Assert.NotNull(KeyValueStore.Current);
            Assert.Equal(Path.Combine(dataFolder, "prefs.json"), PersistentData.Store.FilePath);
            // The flush forces the write to disk, so the file can be checked right after.
            Assert.True(PersistentData.Store.Flush());
            Assert.True(File.Exists(Path.Combine(dataFolder, "prefs.json")));
        }
        finally
        {
            // Later users of the data folder get a temp folder, never the user's own.
            DataPaths.SetDataFolder(Path.Combine(Path.GetTempPath(), "wakeline-game-tests-data"));
        }
    }

    /// <summary>
    /// Both calls must return the same instance, not merely equal settings.
    /// </summary>
    [Fact]
    public void TheSettingsAreBuiltOnce() =>
        Assert.Same(PersistentData.GetSerializerSettings(), PersistentData.GetSerializerSettings());

    private sealed class SensitivityRecord
    {
        /// <summary>
        /// Starts at 1, so a value left out and read as 0 can be told from one never touched.
        /// </summary>
        public float sensitivity = 1f;
    }

    private sealed class InnerRecord
    {
        public int n;
    }

    private sealed class PlacedRecord
    {
        public Vector3 position;
        public Quaternion rotation;
        public InnerRecord? inner;
        public Vector2 offset;
        public Color tint;
        public SpanStruct span;
    }

    /// <summary>
    /// Fields are declared in the reverse of their sorted order, so the output shows whether
    /// sorting reaches into structs.
    /// </summary>
    private struct SpanStruct
    {
        public int to;
        public int from;
    }

    /// <summary>
    /// Declares zeta first although it sorts last, mixes in a capitalised name and gives two fields
    /// non-default initial values.
    /// </summary>
    private sealed class MixedRecord
    {
        public int zeta = 5;
        public string? alpha = "x";
        public int Beta;
        public InnerRecord? inner;
        public List<int>? list;
        public double ratio;

        /// <summary>
        /// Never written to JSON. CacheCount would throw if reading a record skipped the
        /// constructor and left this null.
        /// </summary>
        private readonly List<int> _cache = new();

        public int CacheCount => _cache.Count;
    }
}
