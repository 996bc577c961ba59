using Game.Tests.UI;
using Keel.Input;
using Keel.Scenes;
using T1;
using static Game.Tests.DebugTools.DebugKeys;

namespace Game.Tests.DebugTools;

/// <summary>The debugger as a shipped build runs it: gone when its scene starts, deaf to keys, its record written back.</summary>
public sealed class ShippedDebuggerTests : IDisposable
{
    public ShippedDebuggerTests()
    {
        T1.Debugger.Live = false;
        GameDebugger.ForgetSave();
    }

    public void Dispose()
    {
        T1.Debugger.Live = DeveloperBuild.Enabled;
        GameDebugger.ForgetSave();
    }

    [Fact]
    public void The_shipped_debugger_removes_itself_takes_no_key_and_writes_its_record_each_time_the_scene_starts()
    {
        var race = new ShippedRaceScene().Load();
        Assert.Null(GameObject.Find<GameDebugger>(includeInactive: true));
        Press(race.Input, Key.X);
        Press(race.Input, T1.Debugger.PanelKey);
        Assert.True(race.Boat.IsAlive());
        Assert.False(GameObject.Find<DebugUI>(includeInactive: true)?.IsShown ?? false);
        Assert.Equal("{\"sensitivity\":1.0}", PersistentData.GetString(GameDebugger.SaveKey, ""));

        // A stored value is read on first use and written back as it is.
        PersistentData.SetString(GameDebugger.SaveKey, "{\"sensitivity\":2.5}");
        GameDebugger.ForgetSave();
        var manager = GameObject.Find<GameManager>()!;
        SceneSystem.ReloadActive();
        RunUntilReloaded(manager);
        Assert.Equal(2.5f, GameDebugger.Save.sensitivity);
        Assert.Equal("{\"sensitivity\":2.5}", PersistentData.GetString(GameDebugger.SaveKey, ""));
    }
}
