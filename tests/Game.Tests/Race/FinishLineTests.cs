using System.Numerics;
using Game.Tests.UI;
using Keel;
using Keel.Physics;
using Keel.Scenes;

namespace Game.Tests.Race;

/// <summary>The shipped finish line against the depths a hull really reaches.</summary>
public class FinishLineTests
{
    [Fact]
    public void A_hull_that_dives_under_the_water_as_it_crosses_the_shipped_finish_line_still_finishes()
    {
        var race = new ShippedRaceScene().Load(bots: false);
        race.Hold();
        ShippedRaceScene.RunFor(1);
        var colliders = new List<BoxCollider>();
        SceneSystem.FindAll(false, colliders);
        var line = colliders.Single(c => c.GameObject.Layer == GameLayers.Finish).Transform;
        // A boat that stopped against something and got going again dives about 1.5 m, and its spring takes a
        // second to lift it: held there, the hull crosses the line.
        var body = race.Boat.Rb!;
        body.Position = (line.Position - line.Forward * 3f) with { Y = -1.5f };
        body.Rotation = line.Rotation;

        for (int i = 0; i < 120 && !race.Player.LevelFinished; i++)
        {
            body.Position = body.Position with { Y = -1.5f };
            Engine.RunFrame();
        }

        Assert.True(race.Player.LevelFinished, $"the hull passed the line at {body.Position}");
    }
}
