using Keel;
using Keel.Scenes;
using Keel.UI;
using T1;

/// <summary>
/// The pause screen: the game stands still behind it. Resume closes it, restart plays the level again from
/// its start, settings opens the settings on top, and quit writes the saves and ends the game.
/// </summary>
public class UIPausePopup : UIPopup
{
    public Button? resumeButton;
    public Button? restartButton;
    public Button? settingsButton;
    public Button? quitButton;

    protected override void OnCreated()
    {
        base.OnCreated();
        resumeButton?.OnClick.AddListener(Close);
        restartButton?.OnClick.AddListener(Restart);
        settingsButton?.OnClick.AddListener(OpenSettings);
        quitButton?.OnClick.AddListener(Quit);
    }

    /// <summary>The level is built again from the save; the new scene's manager sets the game clock running.</summary>
    public void Restart()
    {
        Deactivate();
        The.Sounds?.ClosePause();
        SceneSystem.ReloadActive();
    }

    /// <summary>The music sinks while the game stands paused behind the popup.</summary>
    public override void Show(bool animate = true)
    {
        base.Show(animate);
        The.Sounds?.OpenPause();
    }

    public override void Hide(bool animate = false)
    {
        The.Sounds?.ClosePause();
        base.Hide(animate);
    }

    public void OpenSettings() => _manager?.ShowPopup<UISettingsPopup>(onTop: true, pauseTime: true);

    /// <summary>The saves reach storage before the game asks to end, whatever the host does next.</summary>
    public void Quit()
    {
        Deactivate();
        SaveManager.Instance.ForceSaveToDisk();
        Keel.Platform.Log.Info("Quit from the pause screen; the saves are written.");
        Engine.RequestQuit();
    }
}
