using System.Numerics;
using Game.Tests.Race;
using Keel;
using Keel.Input;
using Keel.Timing;
using T1;

namespace Game.Tests.Racers;

/// <summary>
/// The whole game scene with drivable boats on water, played through a scripted finger: presses,
/// drags and lifts reach the game through the touch library and the controls, as a mouse does.
/// </summary>
public sealed class DrivingScene
{
    /// <summary>Screen pixels to the touch library's density-scaled pixels on the default 96-dpi screen.</summary>
    public static float Scale => Touch.DensityScale;

    public readonly ScriptedInput Input = new();
    public readonly GameFlowScene Scene;

    public DrivingScene(bool bots = false, bool water = true)
    {
        GameTestScene.ResetEngine();
        Save._instance = null;
        GameDebugger.botsEnabled = true;
        LevelManager.CurrentLevelNumber = static () => GameManager.CurrentLevel;
        Controls.Enabled = true;
        Touch.Source = Input;
        Scene = new GameFlowScene { Drivable = true, Water = water, DisableBots = !bots }.Load();
        Scene.RunUntilPlayable();
    }

    public Player Player => Scene.Player;
    public Boat Boat => Scene.Player.Boat!;
    public LevelManager Level => Scene.Level;

    public void Press(float x, float y = 300f, int id = 0)
    {
        Input.Press(id, new Vector2(x, y));
        Engine.RunFrame();
    }

    /// <summary>Moves the finger by <paramref name="step"/> pixels a frame, <paramref name="frames"/> times.</summary>
    public void Drag(float step, int frames, int id = 0)
    {
        for (int i = 0; i < frames; i++)
        {
            var finger = Finger(id);
            Input.Move(id, finger.ScreenPosition + new Vector2(step, 0f));
            Engine.RunFrame();
        }
    }

    public void Release(int id = 0)
    {
        Input.Release(id);
        Engine.RunFrame();
    }

    public static void Frames(int count)
    {
        for (int i = 0; i < count; i++) Engine.RunFrame();
    }

    public static void Seconds(double seconds) => Keel.Testing.TestScene.RunUntilGameTime(Time.GameTime + seconds);

    private static Finger Finger(int id)
    {
        foreach (var f in Touch.Fingers)
            if (f.Id == id) return f;
        throw new InvalidOperationException($"Finger {id} is not down.");
    }
}
