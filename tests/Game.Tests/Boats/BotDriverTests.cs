/*
 * Exercises the bot driver: the speed factor it reads from a schedule over track progress, the
 * countdown after which it picks a new line and factor, the place label above its boat, and
 * parking at the finish. The speed tests put one bot on a bare straight track and ask the driver
 * directly. The others load the whole game scene, where bots stand still until a scripted finger
 * goes down, and then step it frame by frame.
 */
using Keel;
using Keel.Input;
using Keel.Scenes;
using Keel.Tweening;
using Game.Tests.Race;

namespace Game.Tests.Racers;

public class BotDriverTests : IDisposable
{
    /// <summary>
    /// The touch source is static, so the scripted finger that a driving scene installs would
    /// otherwise stay connected for the tests that run later.
    /// </summary>
    public void Dispose() => Touch.Source = null;

    /// <summary>
    /// Builds a schedule from (progress, factor) pairs in the order given. A null blend leaves each
    /// point with the curve it was created with, which the "three" cases need for their
    /// straight-line blend.
    /// </summary>
    private static BotBehaviourData Schedule(AnimationCurve? blend, params (float progress, float factor)[] points)
    {
        var data = new BotBehaviourData();
        foreach (var (progress, factor) in points)
        {
            var point = new BotBehaviourData.Settings { mapProgress = progress, speedModifier = factor };
            if (blend != null) point.lerpToNext = blend;
            data.settings.Add(point);
        }
        return data;
    }

    /// <summary>
    /// With points 1.2 at 0, 0.9 at 0.5 and 1.1 at 1, progress 0.25 is halfway from 1.2 to 0.9,
    /// giving 1.05. The "eased" curve runs over times 0 to 2, yet halfway between points must read
    /// its middle, 0.5, and give 1.05 too; reading it at time 0.5 would give about 1.153.
    /// </summary>
    public static TheoryData<string, float, float> Schedules => new()
    {
        { "three", 0.25f, 1.05f },
        { "three", 0.75f, 1.0f },
        // Nothing lies below progress 0, so the last point's factor applies.
        { "three", 0f, 1.1f },
        { "three", 1f, 1.1f },
        { "single", 0f, 0.7f },
        { "single", 0.5f, 0.7f },
        { "single", 1f, 0.7f },
        // The blend follows the point's curve: a curve that stays at 0 holds the point's own factor.
        { "held", 0.25f, 1.2f },
        { "eased", 0.25f, 1.2f - 0.3f * 0.5f * 0.5f * (3f - 2f * 0.5f) },
    };

    [Theory]
    [MemberData(nameof(Schedules))]
    public void The_wanted_speed_follows_the_schedule_over_the_track_progress(string schedule, float progress, float expected)
    {
        using var track = new BoatTrack();
        // Full progress spans two spline lengths, so progress 0.25 places the boat half a spline
        // length along.
        var boat = track.AddBoat("bot", distance: progress * 2 * BoatTrack.SplineLength);
        var bot = new GameObject("Bot").AddComponent<BotDriver>();
        bot.SetBoat(boat);
        bot.SetBehaviour(schedule switch
        {
            "single" => Schedule(null, (0.3f, 0.7f)),
            "held" => Schedule(AnimationCurve.Constant(0f, 1f, 0f), (0f, 1.2f), (0.5f, 0.9f), (1f, 1.1f)),
            "eased" => Schedule(AnimationCurve.EaseInOut(0f, 0f, 2f, 1f), (0f, 1.2f), (0.5f, 0.9f), (1f, 1.1f)),
            _ => Schedule(null, (0f, 1.2f), (0.5f, 0.9f), (1f, 1.1f)),
        });
        // Progress is checked before the factor, so a misplaced boat is not mistaken for a wrong
        // blend.
        Assert.Equal(progress, bot.GetTrackProgress(), 3);
        Assert.Equal(expected, bot.CalculatedWantedSpeed(), 3);
    }

    /// <summary>
    /// An empty schedule makes the wanted speed a neutral 1, while the boat really drives at its
    /// random multiplier. Checking both shows that the neutral value is not written over the random
    /// one.
    /// </summary>
    [Fact]
    public void Without_a_schedule_a_bot_keeps_its_random_multiplier_from_one_point_five_down_to_one_point_two()
    {
        using var track = new BoatTrack();
        var boat = track.AddBoat("bot");
        var bot = new GameObject("Bot").AddComponent<BotDriver>();
        bot.SetBoat(boat);
        bot.SetBehaviour(new BotBehaviourData());
        Assert.InRange(bot.TurnCountdown, 1f, 3f);
        boat.ToggleEngine(true);
        BoatTrack.Seconds(1);
        Assert.InRange(boat.GetSpeed() / boat.Speed, 1.2f, 1.5f);
        Assert.Equal(1f, bot.CalculatedWantedSpeed());
    }

    [Fact]
    public void Bots_wait_for_the_first_touch_then_change_line_and_speed_only_when_their_countdown_runs_out()
    {
        var d = new DrivingScene(bots: true);
        // Boats pushing each other also move their lines; here the bots pass through each other.
        Keel.Physics.PhysicsLayers.SetCollision(GameLayers.ContactBody, GameLayers.ContactBody, false);
        var bots = d.Level.Bots;
        DrivingScene.Seconds(1);
        // Speed is 0 until the first touch, so the multiplier below, which divides by it, can only
        // be computed once the bots drive.
        Assert.All(bots, bot => Assert.Equal(0f, bot.Boat!.Speed));
        Assert.All(bots, bot => Assert.False(bot.PositionObject!.ActiveSelf));

        d.Press(270f);
        Assert.All(bots, bot => Assert.True(bot.Driving));
        Assert.All(bots, bot => Assert.True(bot.PositionObject!.ActiveSelf));

        int n = bots.Count;
        var countdown = new float[n];
        var line = new float[n];
        var factor = new float[n];
        var changes = new int[n];
        for (int i = 0; i < n; i++)
        {
            // These arrays hold each bot's state from the previous frame; the loop compares
            // against them and refreshes them after each frame.
            countdown[i] = bots[i].TurnCountdown;
            line[i] = bots[i].Boat!.GetSteeringOffset();
            // The first factor of the schedule replaced the random multiplier.
            factor[i] = 1f;
        }
        for (int frame = 0; frame < 6 * 60; frame++)
        {
            Engine.RunFrame();
            for (int i = 0; i < n; i++)
            {
                var bot = bots[i];
                var boat = bot.Boat!;
                float multiplier = boat.GetSpeed() / boat.Speed;
                // The countdown falls between changes, so a value higher than last frame's means
                // it ran out and was drawn again.
                if (bot.TurnCountdown > countdown[i])
                {
                    changes[i]++;
                    // New countdowns lie between 2 and 5 seconds. The 0.02 leaves room for one
                    // frame, about 0.017 s, already taken off.
                    Assert.InRange(bot.TurnCountdown, 2f - 0.02f, 5f);
                    Assert.Equal(bot.CalculatedWantedSpeed(), multiplier, 4);
                    var sides = The.Resources!.GetSides();
                    Assert.InRange(boat.GetSteeringOffset(), sides.X, sides.Y);
                }
                else
                {
                    // Between changes the line must be exactly the same, and the factor must hold
                    // even though progress along the schedule moves on.
                    Assert.Equal(line[i], boat.GetSteeringOffset());
                    Assert.Equal(factor[i], multiplier, 4);
                }
                countdown[i] = bot.TurnCountdown;
                line[i] = boat.GetSteeringOffset();
                factor[i] = multiplier;
            }
        }
        // Six seconds hold the first change (1 to 3 s) and at least one more (2 to 5 s later).
        Assert.All(changes, c => Assert.InRange(c, 2, 3));
        // Between their change moments bots on the same schedule drive at different factors.
        Assert.Contains(factor, f => MathF.Abs(f - factor[0]) > 1e-4f);
    }

    /// <summary>
    /// Places count from zero, so 0 prints as 1. The cases 10 and 11 print 11 and 12 with TH, which
    /// a suffix chosen from the last digit alone would get wrong.
    /// </summary>
    [Theory]
    [InlineData(0, "1<size=50>ST</size>")]
    [InlineData(1, "2<size=50>ND</size>")]
    [InlineData(2, "3<size=50>RD</size>")]
    [InlineData(3, "4<size=50>TH</size>")]
    [InlineData(10, "11<size=50>TH</size>")]
    [InlineData(11, "12<size=50>TH</size>")]
    public void The_label_shows_the_place_with_its_suffix_over_the_boat(int place, string text)
    {
        var d = new DrivingScene(bots: true);
        var bot = d.Level.Bots[0];
        bot.positionInRace = place;
        bot.UpdatePositionText();
        // No finger has gone down here, so the label is still inactive and the search has to
        // include inactive objects.
        Assert.Equal(text, bot.PositionObject!.GetComponentInChildren<Keel.UI.Text>(includeInactive: true)!.Value);
        Assert.Equal(bot.Boat!.Transform.Position, bot.PositionObject.Transform.Position);
        Assert.Same(The.WorldCanvas!.Transform, bot.PositionObject.Transform.Parent);
    }

    [Fact]
    public void A_bot_crossing_the_finish_parks_on_the_spot_of_its_place_and_hides_its_label()
    {
        var d = new DrivingScene(bots: true);
        d.Press(270f);
        var bot = d.Level.Bots[0];
        // The cap of 1200 frames, 20 seconds, turns a bot that never arrives into a failed
        // assertion instead of an endless loop.
        for (int i = 0; i < 1200 && !bot.LevelFinished; i++) Engine.RunFrame();
        Assert.True(bot.LevelFinished);
        Assert.False(bot.PositionObject!.ActiveSelf);
        d.Release();
        // A press is what shows the labels at the start, so a second one checks that a finished
        // bot's label stays hidden.
        d.Press(270f);
        Assert.False(bot.PositionObject.ActiveSelf);
        // The spot depends on the place held at the finish, so it is looked up only after the bot
        // has finished.
        var spot = d.Level.GetFinishPosition(bot.positionInRace);
        DrivingScene.Seconds(2);
        Assert.True(System.Numerics.Vector3.Distance(spot, bot.Boat!.Rb!.Position) < 0.01f);
        Assert.True(Controls.Enabled, "a bot finishing does not complete the player's level");
    }
}
