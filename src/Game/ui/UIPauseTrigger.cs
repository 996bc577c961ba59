using Keel.Input;
using Keel.Scenes;
using T1;

/// <summary>
/// What a desktop player expects of a pause: Escape opens the pause popup during the race and closes the popup
/// on top when one is open, and the window losing focus opens the pause popup, so the race waits for the player.
/// </summary>
public class UIPauseTrigger : Component
{
    /// <summary>Off while a run records or replays its input: focus changes are not recorded, so they must not change the run.</summary>
    public static bool pauseOnFocusLoss = true;

    protected override void OnFrame()
    {
        if (Keyboard.WentDown(Key.Escape)) OnEscape();
    }

    protected override void OnFocusChanged(bool hasFocus)
    {
        if (!hasFocus && pauseOnFocusLoss) OpenPause();
    }

    public void OnEscape()
    {
        var manager = Manager();
        if (manager == null) return;
        var shown = manager.ActivePopups;
        if (shown.Count > 0) shown[shown.Count - 1].popupObj.Close();
        else OpenPause();
    }

    /// <summary>Only during the race: not while the level loads, nor over the result screen.</summary>
    public void OpenPause()
    {
        var manager = Manager();
        if (manager == null || !CanPause() || manager.IsPopupActive<UIPausePopup>()) return;
        manager.ShowPopup<UIPausePopup>(onTop: true, pauseTime: true);
    }

    public static bool CanPause() => The.CoreManager is { GameReady: true } && The.Player?.LevelFinished != true;

    private UIManager? Manager() => GetComponent<UIManager>() ?? The.UIManager;
}
