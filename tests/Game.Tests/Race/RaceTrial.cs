using System.Numerics;
using Keel;
using Keel.Input;
using Keel.Platform;
using Keel.Scenes;
using Keel.Timing;
using T1;

namespace Game.Tests.Race;

/// <summary>One bot's race: its schedule and when it crossed the line (null: not within the time allowed).</summary>
public sealed record BotRun(string Behaviour, float MeanFactor, float? FinishSeconds);

/// <summary>The outcome of one trial race: the player's time and every bot's.</summary>
public sealed record RaceOutcome(int Level, float? PlayerSeconds, IReadOnlyList<BotRun> Bots)
{
    /// <summary>Bots that crossed the line after the player, or not at all while the player did.</summary>
    public int BotsBeaten => PlayerSeconds is { } p ? Bots.Count(b => b.FinishSeconds is not { } t || t > p) : 0;

    /// <summary>The player's place by finishing time, 0 for first; behind every finisher when the player did not finish.</summary>
    public int PlayerPlace => PlayerSeconds == null ? Bots.Count(b => b.FinishSeconds != null) : Bots.Count - BotsBeaten;

    public override string ToString()
    {
        string Time(float? t) => t is { } v ? $"{v:0.0} s" : "DNF";
        var bots = string.Join(", ", Bots.Select(b => $"{b.Behaviour} ({b.MeanFactor:0.00}) {Time(b.FinishSeconds)}"));
        return $"level {Level}: place {PlayerPlace + 1}, player {Time(PlayerSeconds)}; {bots}";
    }
}

/// <summary>
/// Races the shipped game scene headless as a plain player would: one finger pressed once the level is
/// playable and held to the finish, dragged sideways through the scripted input only to bring the
/// boat's line back to the centre. The caller provides the store the saves use.
/// </summary>
public static class RaceTrial
{
    /// <summary>Game seconds allowed for the whole race, player and bots.</summary>
    public const float RaceLimitSeconds = 240f;
    /// <summary>Game seconds the bots still get once the player is through.</summary>
    public const float AfterPlayerSeconds = 60f;
    /// <summary>A drag smaller than this (scaled pixels) would count as a resting finger.</summary>
    private const float MinDrag = 2.5f;
    /// <summary>The most a thumb moves in one frame, scaled pixels.</summary>
    private const float MaxDragPerFrame = 30f;

    public static RaceOutcome Run(int level, int seed = 1)
    {
        var input = new ScriptedInput();
        Engine.Reset(new EngineOptions { Seed = seed, Input = input });
        PoolManager.Clear();
        GameTime.ResetForTests();
        CoreSceneManager.loadingObject = null;
        Save._instance = null;
        Controls.Enabled = true;
        GameDebugger.botsEnabled = true;
        BotDriver.positions.Clear();
        LevelManager.CurrentLevelNumber = () => level;
        try
        {
            GameScenes.Register();
            SceneSystem.LoadNow(GameScenes.GameSceneName);
            return Race(level, input);
        }
        finally
        {
            LevelManager.CurrentLevelNumber = static () => GameManager.CurrentLevel;
        }
    }

    private static RaceOutcome Race(int level, ScriptedInput input)
    {
        var manager = GameObject.Find<GameManager>() ?? throw new InvalidOperationException("the game scene did not build");
        for (int i = 0; i < 600 && !(manager.GameReady && Controls.Enabled); i++) Engine.RunFrame();
        if (!(manager.GameReady && Controls.Enabled)) throw new InvalidOperationException($"level {level} never became playable");

        var levelManager = The.LevelManager!;
        var player = The.Player!;
        var bots = levelManager.Bots;
        var finish = new float?[bots.Count];
        float? playerSeconds = null;

        var finger = new Vector2(Screen.Width / 2f, Screen.Height / 4f);
        input.Press(0, finger);
        Engine.RunFrame();
        double start = Time.GameTime;

        while (Time.GameTime - start < RaceLimitSeconds)
        {
            if (!player.LevelFinished) finger = SteerToCentre(input, player, finger);
            Engine.RunFrame();
            float now = (float)(Time.GameTime - start);
            if (playerSeconds == null && player.LevelFinished) playerSeconds = now;
            bool allBotsIn = true;
            for (int b = 0; b < bots.Count; b++)
            {
                if (finish[b] == null && bots[b].LevelFinished) finish[b] = now;
                allBotsIn &= finish[b] != null;
            }
            if (playerSeconds is { } p && (allBotsIn || now - p > AfterPlayerSeconds)) break;
        }
        input.Release(0);
        Engine.RunFrame();

        var runs = new List<BotRun>();
        for (int b = 0; b < bots.Count; b++)
        {
            var behaviour = bots[b].Behaviour;
            runs.Add(new BotRun(behaviour?.AssetName.Replace("bots/", "") ?? "none", MeanFactor(behaviour), finish[b]));
        }
        return new RaceOutcome(level, playerSeconds, runs);
    }

    /// <summary>Drags the held finger so that the player's steering target moves back to the centre line.</summary>
    private static Vector2 SteerToCentre(ScriptedInput input, Player player, Vector2 finger)
    {
        var boat = player.Boat;
        if (boat == null) return finger;
        float gain = boat.IsGrounded() ? Player.GroundedGain : Player.AirborneGain;
        // Moving the finger right by x scaled pixels lowers the target by sensitivity × gain × x.
        float scaled = player.Offset / (Player.Sensitivity * gain);
        if (MathF.Abs(scaled) < MinDrag) return finger;
        scaled = Math.Clamp(scaled, -MaxDragPerFrame, MaxDragPerFrame);
        finger.X += scaled / Touch.DensityScale;
        input.Move(0, finger);
        return finger;
    }

    /// <summary>The schedule's factor averaged over the whole track (its authored pace), 1 without points.</summary>
    public static float MeanFactor(BotBehaviourData? behaviour)
    {
        if (behaviour is not { settings.Count: > 0 }) return BotBehaviourData.DefaultSpeedModifier;
        const int Steps = 200;
        float sum = 0f;
        for (int i = 0; i < Steps; i++) sum += behaviour.SpeedModifierAt((i + 0.5f) / Steps);
        return sum / Steps;
    }
}
