/*
 * Checks how SaveManager loads and saves the user and settings records as JSON strings in a
 * key-value store. Each test gets its own GameStore and log capture, usually puts raw text in the
 * store, loads or saves through a manager, and compares the stored text or the records. Several
 * cases turn on the difference between a missing record, which takes the constructor's values, and
 * a stored empty one, which does not.
 */
using Keel.Platform;
using T1;

namespace Game.Tests.Core;

public sealed class SaveManagerTests : IDisposable
{
    private readonly GameStore _store = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        // Released in the reverse of the order in which the fields were created.
        _log.Dispose();
        _store.Dispose();
    }

    [Fact]
    public void AFirstLaunchStartsAtLevelOneWithSoundOnAndSavesTheNextLevel()
    {
        var saves = new SaveManager();
        Assert.Null(saves.User);

        saves.LoadAll();
        Assert.Equal(1, saves.User!.level);
        Assert.True(saves.Settings!.soundOn);

        saves.User.AdvanceLevel();
        saves.SaveAll();

        Assert.Equal("{\"level\":2}", _store.Store.GetString("USER_DATA"));
        Assert.Equal("{\"soundOn\":true}", _store.Store.GetString("SETTINGS_DATA"));
        // The key index lists its own key too, between the two records, and the comparison is on
        // the exact order.
        Assert.Equal("[\"USER_DATA\",\"STORED_KEYS\",\"SETTINGS_DATA\"]", _store.Store.GetString("STORED_KEYS"));
    }

    [Fact]
    public void SoundOffIsStoredAsAnEmptyRecordAndReadBackOff()
    {
        var saves = new SaveManager();
        saves.LoadAll();
        saves.Settings!.soundOn = false;
        saves.SaveAll();

        var next = new SaveManager();
        next.LoadAll();

        // A false flag is left out of the JSON, so an empty record must read back as off and not
        // as the constructor's on.
        Assert.Equal("{}", _store.Store.GetString("SETTINGS_DATA"));
        Assert.False(next.Settings!.soundOn);
    }

    [Fact]
    public void AStoredEmptyUserRecordIsLevelZeroAndItsIndexNeedsAWrappingModulo()
    {
        _store.Store.SetString("USER_DATA", "{}");
        var saves = new SaveManager();
        saves.LoadAll();

        Assert.Equal(0, saves.User!.level);
        Assert.Equal(-1, saves.User.GetLevelIndex());
        // The index is the level minus one, so level 0 gives -1. The % operator would keep -1 for
        // five levels, while Wrap turns it into 4.
        Assert.Equal(4, saves.User.GetLevelIndex().Wrap(5));
    }

    [Fact]
    public void DamagedUserDataLoadsAFreshRecordAndKeepsTheSettings()
    {
        // Cut off in the middle, so it cannot be parsed. The settings after it must still load,
        // with one warning in all.
        _store.Store.SetString("USER_DATA", "{\"level\":");
        _store.Store.SetString("SETTINGS_DATA", "{}");
        var saves = new SaveManager();

        saves.LoadAll();

        Assert.Equal(1, saves.User!.level);
        Assert.False(saves.Settings!.soundOn);
        Assert.Single(_log.Warnings);
    }

    [Fact]
    public void NothingIsWrittenWhileSavingIsDisabled()
    {
        var saves = new SaveManager();
        saves.LoadAll();
        Save.savingDisabled = true;

        saves.SaveAll();

        // A count of zero also shows that loading wrote nothing.
        Assert.Equal(0, _store.Store.Count);
    }

    [Fact]
    public void SavingBeforeLoadingKeepsTheStoredProgress()
    {
        _store.Store.SetString("USER_DATA", "{\"level\":9}");

        // Nothing was loaded, so both records are still null. Each is skipped with a warning, and
        // level 9 is not overwritten.
        new SaveManager().SaveAll();

        Assert.Equal("{\"level\":9}", _store.Store.GetString("USER_DATA"));
        Assert.False(_store.Store.HasKey("SETTINGS_DATA"));
        Assert.Equal(2, _log.Warnings.Count);
    }

    [Fact]
    public void ForceSaveToDiskWritesTheFileAtOnce()
    {
        var saves = new SaveManager();
        saves.LoadAll();
        saves.User!.level = 5;

        saves.ForceSaveToDisk();

        // A second store opened on the same path has to read the file, so it proves the value
        // reached the disk and not just memory.
        var reopened = new KeyValueStore(_store.FilePath);
        Assert.Equal("{\"level\":5}", reopened.GetString("USER_DATA"));
        Assert.False(_store.Store.IsDirty);
    }

    [Fact]
    public void TheGameHolderReplacesAPlainOneMadeEarlier()
    {
        // Asking the base class first creates a plain Save. The later request for a SaveManager
        // must replace it, so that both properties give the same object.
        Save plain = Save.Instance;
        Assert.IsNotAssignableFrom<SaveManager>(plain);

        SaveManager manager = SaveManager.Instance;
        manager.LoadAll();

        Assert.Same(manager, Save.Instance);
        Assert.Same(manager, SaveManager.Instance);
        Assert.Equal(1, manager.User!.level);
    }

    [Fact]
    public void TheGameHolderIsCreatedOnFirstUse()
    {
        SaveManager manager = SaveManager.Instance;

        Assert.Same(manager, Save.Instance);
        Assert.Equal(["USER_DATA", "SETTINGS_DATA"], manager.GetAllKeys());
        Assert.Empty(new Save().GetAllKeys());
    }

    [Fact]
    public void LoadOfAnAbsentKeyUsesTheConstructor()
    {
        var saves = new SaveManager();

        Assert.True(saves.Load<SaveManager.SettingsSave>("SETTINGS_DATA").soundOn);
        Assert.False(_store.Store.HasKey("SETTINGS_DATA"));
    }
}
