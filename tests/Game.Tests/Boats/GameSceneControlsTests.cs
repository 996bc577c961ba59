using System.Numerics;
using Keel;
using Keel.Input;
using Keel.Scenes;
using T1;

// Not Game.Tests.Boats: that namespace would hide the game's Boats.Resources from the other test folders.
namespace Game.Tests.Racers;

/// <summary>The shipped game scene, built from content: its controls stay mute while the level loads and answer once it is playable.</summary>
public class GameSceneControlsTests : IDisposable
{
    private readonly ScriptedInput _input = new();
    private readonly ControlsLog _log;

    public GameSceneControlsTests()
    {
        GameTestScene.ResetEngine();
        Save._instance = null;
        Controls.Enabled = true;
        Touch.Source = _input;
        GameScenes.Register();
        _log = new ControlsLog();
    }

    public void Dispose()
    {
        _log.Dispose();
        Controls.Enabled = true;
    }

    private void Tap(Vector2 at)
    {
        _input.Press(0, at);
        Engine.RunFrame();
        _input.Release(0);
        Engine.RunFrame();
    }

    [Fact]
    public void A_tap_while_the_level_loads_only_taps_the_screen_and_one_on_the_playable_level_starts_the_input()
    {
        SceneSystem.LoadNow(GameScenes.GameSceneName);
        var manager = GameObject.Find<GameManager>()!;
        Assert.NotNull(GameObject.Find<Controls>());
        Engine.RunFrame();
        Assert.False(Controls.Enabled);

        _log.Clear();
        var water = new Vector2(Screen.Width / 2f, Screen.Height / 4f);
        Tap(water);
        Assert.DoesNotContain("started 0", _log.Events);
        Assert.Contains("screen", _log.Events);

        for (int i = 0; i < 600 && !(manager.GameReady && Controls.Enabled); i++) Engine.RunFrame();
        Assert.True(Controls.Enabled, "the level never became playable");
        _log.Clear();
        Tap(water);
        Assert.Contains("started 0", _log.Events);
        Assert.Contains("ended", _log.Events);
    }
}
