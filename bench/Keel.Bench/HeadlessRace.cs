using System.Diagnostics;
using System.Numerics;
using Keel.Audio;
using Keel.Input;
using Keel.Platform;
using Keel.Scenes;
using Keel.Timing;

namespace Keel.Bench;

/// <summary>
/// The real game, headless on the virtual clock with the null audio output: starts the engine in a fresh
/// data folder, loads a level through the loading scene as the game does, and holds the player's finger
/// down (the engine on) through the same touch path a mouse takes.
/// </summary>
public static class HeadlessRace
{
    public const int MaxLoadFrames = 1200;

    public static int CountLevels()
    {
        var folder = Path.Combine(DataPaths.ContentFolder, "levels");
        return Directory.Exists(folder) ? Directory.GetFiles(folder, "level_*.json").Length : 0;
    }

    /// <summary>A scratch data folder, removed by <see cref="DeleteDataRoot"/>.</summary>
    public static string CreateDataRoot(string name)
    {
        var data = Path.Combine(Path.GetTempPath(), $"wakeline-{name}-{Environment.ProcessId}");
        Directory.CreateDirectory(data);
        return data;
    }

    public static void DeleteDataRoot(string data)
    {
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Resets the engine for a run of <paramref name="level"/> and returns the scripted finger; <paramref name="options"/>
    /// may carry a window's clock. With <paramref name="pilot"/> the game's pilot plays instead (it presses, steers round
    /// what it sees and finishes like a person; its looking ahead is part of the frame's input), and the finger is idle.
    /// </summary>
    public static ScriptedInput Start(int level, string data, EngineOptions? options = null, bool nullAudio = true, bool pilot = false)
    {
        Engine.Reset(options ?? new EngineOptions { Clock = new VirtualClock(), Seed = 1 });
        // The game's pools outlive an engine reset (a game never resets its engine): copies left from the last
        // run belong to a dead engine, count as idle and would stand in for the ones the level prewarms.
        T1.PoolManager.pools.Clear();
        T1.PoolManager.poolHolder = null;
        // As the game's headless run: voices advance without mixing (the mixer is the audio-mix mode's).
        if (nullAudio) AudioEngine.InstallNullOutput().MixSamples = false;
        var folder = Path.Combine(data, $"level{level}");
        Directory.CreateDirectory(folder);
        DataPaths.SetDataFolder(folder);
        KeyValueStore.Current = new KeyValueStore(Path.Combine(folder, "prefs.json"));
        // A returning player's folder: on a first run the consent popup holds the loading screen until answered.
        KeyValueStore.Current.SetInt(QuenorSpace.GdprManager.ConsentKey, 1);
        var input = new ScriptedInput();
        Touch.Source = pilot ? new Autopilot() : input;
        SaveManager.Instance!.LoadAll();
        SaveManager.Instance.User!.level = level;
        SaveManager.Instance.ForceSaveToDisk();
        GameScenes.Register();
        // The loading scene waits for the services start-up, as in the game; with no host it is ready at once.
        QuenorSpace.QuenorServices.Reset();
        QuenorSpace.QuenorConfig.init();
        return input;
    }

    /// <summary>Loads the level and runs frames until it is playable; the wall time it took, or null if it never was.</summary>
    public static TimeSpan? Load(out int frames)
    {
        long start = Stopwatch.GetTimestamp();
        SceneSystem.LoadNow(SceneSystem.IndexOf(GameScenes.LoadingSceneName));
        for (frames = 1; frames <= MaxLoadFrames; frames++)
        {
            Engine.RunFrame();
            if (IsPlayable()) return Stopwatch.GetElapsedTime(start);
        }
        return null;
    }

    public static bool IsPlayable() =>
        GameObject.Find<GameManager>() is { GameReady: true } && Controls.Enabled && The.Player?.Boat != null;

    /// <summary>Held down in the lower half of the screen, away from any button: the engine stays on.</summary>
    public static void HoldEngineOn(ScriptedInput input) => input.Press(0, new Vector2(Screen.Width / 2f, Screen.Height * 0.7f));

    public static bool PlayerFinished() => The.Player is { LevelFinished: true };

    /// <summary>Runs frames for <paramref name="gameSeconds"/> of game time, or until the player finishes.</summary>
    public static void RunFor(double gameSeconds)
    {
        double start = Time.GameTime;
        while (Time.GameTime - start < gameSeconds && !PlayerFinished()) Engine.RunFrame();
    }
}
