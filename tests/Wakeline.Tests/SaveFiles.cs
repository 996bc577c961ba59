using System.Text.Json.Nodes;
using Keel.Platform;

namespace Wakeline.Tests;

/// <summary>Reads what a run left in its settings file.</summary>
internal static class SaveFiles
{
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
