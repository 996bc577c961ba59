/*
 * Writes the world placement of the race speed label, its panel and the main camera to the test
 * output, once after loading and after each of twelve runs with an autopilot steering, for reading
 * by eye.
 */
namespace Game.Tests.UI;
public class DebugTmp(Xunit.Abstractions.ITestOutputHelper o)
{
    [Fact]
    public void Dbg()
    {
        var s = new ShippedRaceScene().Load();
        Keel.Input.Touch.Source = new Autopilot();
        void P(string w) { var r = s.Element("Race/Speed"); o.WriteLine($"{w}: speed {r.GetWorldBounds()} panel {s.Panel.Transform.Position} {s.Panel.Transform.Rotation} {s.Panel.Transform.LossyScale} parent {s.Panel.Transform.Parent!.Position} {s.Panel.Transform.Parent!.Rotation} cam {Keel.Rendering.Camera.Main!.Transform.Rotation}"); }
        P("ready");
        for (int i = 0; i < 12; i++) { ShippedRaceScene.RunFor(1); P($"t{i} ratio {s.Boat.SpeedRatio()}"); }
    }
}
