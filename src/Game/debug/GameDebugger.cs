using System.Numerics;
using Keel.Input;
using Keel.Platform;
using Keel.Rendering;
using Keel.Scenes;
using Keel.Splines;
using Keel.UI;
using OrbiscaAudio;
using T1;

/// <summary>
/// The race scene's debugger: shortcuts and panel entries to restart, skip or pick a level, knock out, respawn or
/// move the player's boat, show the result screen, mute, switch the computer boats off and fly a camera down the track.
/// Plain keys count only while left Shift is up.
/// </summary>
public class GameDebugger : T1.Debugger
{
    public const string SaveKey = "DEBUG_SAVE";
    public const string CameraTestName = "Test";
    public const float CameraTestLookAhead = 10f;
    public const float KillRingInner = 0.1f;
    public const float KillRingOuter = 1f;

    public static readonly Color RestartColor = new(1f, 0f, 0f, 1f);
    public static readonly Color NextLevelColor = new(0f, 1f, 0f, 1f);

    /// <summary>The level builder spawns computer boats only while this is true.</summary>
    public static bool botsEnabled = true;

    /// <summary>How many computer boats the level builder spawns while they are enabled (the benchmarks vary it).</summary>
    public static int botCount = LevelManager.BotCount;

    private int _levelIndex;
    private static DebuggerSave? _save;

    /// <summary>The debugger's record, read from "DEBUG_SAVE" on first use.</summary>
    public static DebuggerSave Save => _save ??= PersistentData.LoadJsonData<DebuggerSave>(SaveKey);

    /// <summary>The level the picker shows (0-based, within the level list).</summary>
    public int LevelIndex => _levelIndex;

    /// <summary>Forgets the record read, so the next use reads the store again (a test's fresh store).</summary>
    internal static void ForgetSave() => _save = null;

    /// <summary>Also when the object goes away in a shipped build: the record is written back each time.</summary>
    protected override void OnDisabled() => global::Save.Instance.SaveAs(Save, SaveKey);

    public override bool HandleKeyPresses()
    {
        if (!base.HandleKeyPresses()) return false;
        if (Key.R.Down()) Restart();
        if (Key.X.Down()) Kill();
        if (Key.D.Down()) Respawn();
        if (Key.W.Down()) NextLevel();
        if (Key.V.Down()) MoveToNextSpline();
        if (Key.F.Down()) ShowFinishPopup();
        if (Key.M.Down()) ToggleSounds();
        if (KeyShift(Key.C)) CreateCameraTest();
        return true;
    }

    public override void CreateDebugUI()
    {
        var ui = debugUi!;
        ui.CreateButton("Restart", RestartColor, Restart);
        ui.CreateToggle("FPS", ui.fpsCounter != null && ui.fpsCounter.ActiveSelf, ShowFps);
        ui.CreateToggle("Bots", botsEnabled, SetBots);
        ui.CreateButton("Next Level", NextLevelColor, NextLevel);
        _levelIndex = CurrentLevel() - 1;
        ui.CreateLeftRightConfirmButton(GetLevelName(_levelIndex), Color.White, PreviousLevel, FollowingLevel, ShowPickedLevel, "Load", LoadPickedLevel);
    }

    private void ShowFps(bool on) => debugUi?.fpsCounter?.SetActive(on);

    private void SetBots(bool on)
    {
        botsEnabled = on;
        Restart();
    }

    public void PreviousLevel() => _levelIndex = WrapLevel(_levelIndex - 1);

    public void FollowingLevel() => _levelIndex = WrapLevel(_levelIndex + 1);

    private void ShowPickedLevel(GameObject row)
    {
        if (row.Transform.Find("Label")?.GameObject.GetComponent<Text>() is { } label) label.Value = GetLevelName(_levelIndex);
    }

    /// <summary>Makes the picked level the saved one and loads it.</summary>
    public void LoadPickedLevel()
    {
        DevLog.D($"Debugger: loading level {_levelIndex + 1} ({GetLevelName(_levelIndex)}).");
        SetLevel(_levelIndex + 1);
        Restart();
    }

    /// <summary>Knocks the player's boat out as an obstacle would, blown from a point just beside it.</summary>
    public void Kill()
    {
        if (PlayersBoat() is not { } boat) return;
        float angle = GameRandom.Shared.Range(0f, MathF.Tau);
        float radius = GameRandom.Shared.Range(KillRingInner, KillRingOuter);
        DevLog.D("Debugger: the player's boat is knocked out.", boat);
        boat.Kill(boat.Transform.Position + new Vector3(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius));
    }

    public void Respawn() => PlayersBoat()?.Respawn();

    /// <summary>One level on from the saved one, then a restart; past the last level the builder wraps the number.</summary>
    public void NextLevel()
    {
        DevLog.D($"Debugger: on to level {CurrentLevel() + 1}.");
        SetLevel(CurrentLevel() + 1);
        Restart();
    }

    public void MoveToNextSpline()
    {
        if (PlayersBoat() is not { Spline: { } spline } boat || The.LevelManager == null) return;
        boat.DebugSetSpline(The.LevelManager.GetNextSpline(spline));
    }

    public void ShowFinishPopup() => The.UIManager?.ShowPanel<UILevelCompletePanel>(true);

    public void ToggleSounds()
    {
        if (AudioManager.Instance is not { } audio) return;
        audio.SetSoundVolume(audio.SoundVolume > 0f ? 0f : 1f);
    }

    /// <summary>
    /// An object that runs the track at the boats' top speed, on from spline to spline, with the race camera
    /// following it and looking 10 m ahead of it. The opening camera steps aside so the test is seen before the race too.
    /// </summary>
    public GameObject? CreateCameraTest()
    {
        if (The.LevelManager?.GetFirstSpline() is not { } first)
        {
            Log.Warning("Camera test: the level has no spline to run along.");
            return null;
        }
        DevLog.D("Debugger: the camera test runs along the track.");
        var test = new GameObject(CameraTestName);
        test.Transform.Position = Vector3.Zero;
        var follower = test.AddComponent<SplineFollower>();
        follower.UseFollowUps = true;
        follower.Speed = The.Resources?.boatMaxSpeed ?? Boat.DefaultMaxSpeed;
        follower.SetSpline(first);
        var forward = new GameObject("forward").Transform;
        forward.SetParent(test.Transform, keepWorldPlacement: false);
        forward.LocalPosition = new Vector3(0f, 0f, CameraTestLookAhead);
        if (The.CameraManager is { } cameras)
        {
            cameras.OnRaceStarted();
            if (cameras.virtualCamera != null)
            {
                cameras.virtualCamera.Follow = test.Transform;
                cameras.virtualCamera.LookAt = forward;
            }
        }
        return test;
    }

    /// <summary>The name of the level asset at <paramref name="level"/> modulo the number of levels.</summary>
    public static string GetLevelName(int level)
    {
        var tracks = The.LevelManager?.tracks;
        if (tracks == null || tracks.Count == 0) return "No levels";
        int index = level % tracks.Count;
        if (index < 0) index += tracks.Count;
        return tracks[index]?.AssetName ?? "Missing level";
    }

    private static int WrapLevel(int index)
    {
        int count = The.LevelManager?.tracks.Count ?? 0;
        if (count <= 0) return 0;
        int wrapped = index % count;
        return wrapped < 0 ? wrapped + count : wrapped;
    }

    private static int CurrentLevel() => SaveManager.Instance.User?.level ?? 1;

    private static void SetLevel(int level)
    {
        if (SaveManager.Instance.User is { } user) user.level = level;
    }

    private static Boat? PlayersBoat() => The.Player?.Boat;
}
