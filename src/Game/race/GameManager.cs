using Keel.Audio;
using Keel.Platform;
using Keel.Timing;
using T1;

/// <summary>
/// The game scene's manager: loads the saves, has the level manager build the track and place the
/// racers, declares the game ready and hands control to the player.
/// </summary>
public class GameManager : CoreSceneManager
{
    public const int StartReportDelayMs = 500;
    public const float LoadingMuffleFrequency = 100f;

    /// <summary>Raised once per scene load when the level is built and the racers are placed.</summary>
    public static event Action onGameReady = delegate { };

    /// <summary>The running load; completes when the level is playable.</summary>
    public Task? LoadTask { get; private set; }

    public override void LoadGame()
    {
        Controls.Enabled = false;
        AudioEngine.Pause = true;
        SaveManager.Instance!.LoadAll();
        GameQuality.SetupQualitySettings();
        GameQuality.SetupFramerate();
        OrbiscaAudio.AudioManager.Instance?.RestoreVolumes(SaveManager.Instance.Settings);
        GameMusic.Instance?.LevelLoading(CurrentLevel);
        LoadTask = LoadLevelAsync();
        LoadTask.Forget("level load");
    }

    private async Task LoadLevelAsync()
    {
        The.Sounds?.MuffleForUi(LoadingMuffleFrequency);
        var levelManager = The.LevelManager ?? throw new InvalidOperationException("The game scene has no level manager.");
        await levelManager.Load();
        onGameReady();
        GameReady = true;
        await Wait.Delay(StartReportDelayMs);
        AnalyticEvents.LevelStart(CurrentLevel);
        HideLoading();
        AudioEngine.Pause = false;
        Controls.Enabled = true;
        Log.Info($"Level {CurrentLevel} is ready: a touch starts the race.");
    }

    /// <summary>The saved level number (1 for the first level).</summary>
    public static int CurrentLevel => SaveManager.Instance?.User?.level ?? 1;

    protected override void OnFocusChanged(bool hasFocus) => CheckGameStateOnPause(!hasFocus);

    /// <summary>On focus loss, once the game clock has run in this process, the saves go to storage.</summary>
    public void CheckGameStateOnPause(bool paused)
    {
        if (!paused || GameTime.TimePassed <= 0f) return;
        SaveManager.Instance?.ForceSaveToDisk();
        Log.Info("Saves written on focus loss.");
    }
}
