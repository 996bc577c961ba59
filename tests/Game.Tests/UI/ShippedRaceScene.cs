using System.Numerics;
using Keel;
using Keel.Input;
using Keel.Scenes;
using Keel.Timing;
using Keel.UI;
using T1;

namespace Game.Tests.UI;

/// <summary>
/// The shipped game scene built from the content catalog, headless, with a scripted finger: what a
/// player sees of the HUD, through the real clock, input and race.
/// </summary>
internal sealed class ShippedRaceScene
{
    public readonly ScriptedInput Input = new();
    public UIRacePanel Panel = null!;

    /// <summary>Builds the first level; without bots the player's boat meets nobody, so only its engine changes its speed.</summary>
    public ShippedRaceScene Load(int seed = 1, bool bots = true)
    {
        GameTestScene.ResetEngine(new EngineOptions { Seed = seed, Input = Input });
        Save._instance = null;
        Controls.Enabled = true;
        GameDebugger.botsEnabled = bots;
        BotDriver.positions.Clear();
        LevelManager.CurrentLevelNumber = static () => GameManager.CurrentLevel;
        GameScenes.Register();
        SceneSystem.LoadNow(GameScenes.GameSceneName);
        var manager = GameObject.Find<GameManager>()!;
        for (int i = 0; i < 600 && !(manager.GameReady && Controls.Enabled); i++) Engine.RunFrame();
        Assert.True(manager.GameReady && Controls.Enabled, "the shipped level never became playable");
        Panel = GameObject.Find<UIRacePanel>()!;
        Assert.NotNull(Panel);
        return this;
    }

    public Player Player => The.Player!;
    public Boat Boat => The.Player!.Boat!;

    /// <summary>Where the pilot holds its finger: the middle of the screen, a third up.</summary>
    public static Vector2 Grip => new(Screen.Width / 2f, Screen.Height / 3f);

    /// <summary>Puts a finger down (which starts the race) and keeps it there.</summary>
    public void Hold(Vector2? at = null)
    {
        Input.Press(0, at ?? Grip);
        Engine.RunFrame();
    }

    /// <summary>The panel's object at a path of child names ("Race/Place").</summary>
    public RectTransform Element(string path)
    {
        var node = Panel.Transform;
        foreach (var name in path.Split('/')) node = node.Find(name) ?? throw new InvalidOperationException($"the HUD has no '{path}'");
        return node.GameObject.GetComponent<RectTransform>()!;
    }

    public static void RunFor(double seconds)
    {
        double end = Time.UnscaledTime + seconds - 1e-6;
        while (Time.UnscaledTime < end) Engine.RunFrame();
    }
}
