using System.Text.Json.Nodes;
using Keel.Platform;

namespace Wakeline.Tests;

/// <summary>Reads what a run left in its settings file, and prepares one for a run.</summary>
internal static class SaveFiles
{
    /// <summary>
    /// Stores the player's acceptance of the terms in the data folder, as an earlier run's consent popup would:
    /// a run without a person at the screen or the pilot would otherwise wait at that popup.
    /// </summary>
    public static void AcceptTerms(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        var store = new KeyValueStore(Path.Combine(dataFolder, GameRunner.StoreFileName));
        store.SetInt(QuenorSpace.GdprManager.ConsentKey, 1);
        store.Flush();
    }

    /// <summary>The level of the player's progress in the file; fails when the file is not one the store reads cleanly.</summary>
    public static int SavedLevel(string prefsPath)
    {
        using var log = new LogCapture();
        var store = new KeyValueStore(prefsPath);
        Assert.True(log.Messages.Count == 0, $"'{prefsPath}' did not load cleanly: {log.AllText}");
        var record = JsonNode.Parse(store.GetString(SaveManager.USER_SAVE, "{}"))!.AsObject();
        return record.TryGetPropertyValue("level", out var level) ? (int)level! : 0;
    }
}
