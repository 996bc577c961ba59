using Keel.Scenes;
using Keel.UI;
using T1;

/// <summary>
/// The player's settings: sound and music on or off (kept in the settings save and applied to the global sound
/// and music volumes), the frame rate (30, 60 or
/// 150 a second) and the graphics quality (low or high), kept by <see cref="GameQuality"/> and applied at once.
/// Each change is stored at once and the store is written when the popup closes.
/// </summary>
public class UISettingsPopup : UIPopup
{
    public const string OnText = "ON";
    public const string OffText = "OFF";

    public Toggle? soundToggle;
    public Text? soundState;
    public Toggle? musicToggle;
    public Text? musicState;
    /// <summary>One per frame-rate index, in order.</summary>
    public List<Toggle> frameRateToggles = new();
    /// <summary>One per quality level, low first.</summary>
    public List<Toggle> qualityToggles = new();
    public Button? closeButton;

    private bool _changed;

    protected override void OnCreated()
    {
        base.OnCreated();
        soundToggle?.OnValueChanged.AddListener(SetSound);
        musicToggle?.OnValueChanged.AddListener(SetMusic);
        for (int i = 0; i < frameRateToggles.Count; i++)
        {
            int index = i;
            frameRateToggles[i].OnValueChanged.AddListener(on => { if (on) SetFramerate(index); });
        }
        for (int i = 0; i < qualityToggles.Count; i++)
        {
            int index = i;
            qualityToggles[i].OnValueChanged.AddListener(on => { if (on) SetQuality(index); });
        }
        closeButton?.OnClick.AddListener(Close);
    }

    /// <summary>Shows the stored values each time the popup opens.</summary>
    public override void Setup()
    {
        var settings = Settings();
        soundToggle?.SetIsOnWithoutNotify(settings.soundOn);
        musicToggle?.SetIsOnWithoutNotify(!settings.musicOff);
        ShowChoice(frameRateToggles, GameQuality.GetUserFramerateIndex());
        ShowChoice(qualityToggles, GameQuality.GetUserQualitySettingsIndex());
        ShowStates();
    }

    public void SetSound(bool on)
    {
        Click();
        Settings().soundOn = on;
        OrbiscaAudio.AudioManager.Instance?.SetSoundVolume(on ? 1f : 0f);
        Store();
    }

    public void SetMusic(bool on)
    {
        Click();
        Settings().musicOff = !on;
        OrbiscaAudio.AudioManager.Instance?.SetMusicVolume(on ? 1f : 0f);
        Store();
    }

    public void SetFramerate(int index)
    {
        Click();
        GameQuality.UpdateFramerateIndex(index - GameQuality.GetUserFramerateIndex());
        // The player sees the new pace at once rather than from the next level.
        GameQuality.SetupFramerate();
        _changed = true;
    }

    public void SetQuality(int index)
    {
        Click();
        // Choosing a level decides it for good: automatic quality no longer measures.
        if (index != GameQuality.GetUserQualitySettingsIndex() || !GameQuality.HasQualityOverride()) GameQuality.SetSuggestedQuality(index);
        _changed = true;
    }

    public override void OnHide()
    {
        if (_changed) SaveManager.Instance.ForceSaveToDisk();
        _changed = false;
        base.OnHide();
    }

    /// <summary>The settings record; loaded here when the game has not loaded its saves yet.</summary>
    private static SaveManager.SettingsSave Settings()
    {
        var saves = SaveManager.Instance;
        if (saves.Settings == null) saves.LoadAll();
        return saves.Settings!;
    }

    /// <summary>The toggles click like buttons do.</summary>
    private static void Click() => The.Sounds?.uiClick?.Play();

    private void Store()
    {
        SaveManager.Instance.SaveAll();
        _changed = true;
        ShowStates();
    }

    private void ShowStates()
    {
        if (soundState != null) soundState.Value = soundToggle?.IsOn != false ? OnText : OffText;
        if (musicState != null) musicState.Value = musicToggle?.IsOn != false ? OnText : OffText;
    }

    private static void ShowChoice(List<Toggle> toggles, int index)
    {
        for (int i = 0; i < toggles.Count; i++) toggles[i].SetIsOnWithoutNotify(i == index);
    }
}
