using Keel.Platform;

namespace Game.Tests.Core;

/// <summary>
/// A temp store for the game's save code: the process-wide save state (stored-keys list, save holder,
/// saving switch) starts empty and is emptied again on dispose.
/// </summary>
internal sealed class GameStore : TempStore
{
    public GameStore() : base("wakeline-game-tests-")
    {
        ResetSaveState();
        PersistentData.ClearStoredKeys();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            PersistentData.storedKeys.Clear();
            ResetSaveState();
        }
        base.Dispose(disposing);
    }

    private static void ResetSaveState()
    {
        Save._instance = null;
        Save.savingDisabled = false;
    }
}
