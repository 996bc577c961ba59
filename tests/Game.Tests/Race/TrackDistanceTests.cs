/*
 * Checks how a level manager turns places on a joined track into distances and back, and how it
 * ranks racers and parks finishers by them. Every test starts from the same course, built by the
 * constructor through TrackFixture: splines of 100, 50 and 200 m, which therefore begin at track
 * distances 0, 100 and 150. Expected values follow from those three offsets. Racer and PutOn place
 * drivers on a spline at a local distance, and OrderDrivers must run before ranks or driver
 * distances are read. Dispose hands back the static state that the fixture changed.
 */
using System.Numerics;
using Keel.Platform;
using Keel.Scenes;
using Keel.Splines;
using static Game.Tests.Race.TrackFixture;
using static Keel.Testing.Approx;

namespace Game.Tests.Race;

/// <summary>A track of three splines, 100, 50 and 200 m long, in one segment.</summary>
public class TrackDistanceTests : IDisposable
{
    private readonly TrackFixture _track = new();
    private readonly Spline _first;
    private readonly Spline _second;
    private readonly Spline _third;

    public TrackDistanceTests()
    {
        // A quarter turn of radius r is r times pi/2 long, so dividing 50 by pi/2 gives a radius
        // of about 31.8 and an arc of 50 m.
        var segment = Segment("course", SplineConnectionType.All, Straight(100f), Arc(50f / (MathF.PI / 2f), 90f, 9), Straight(200f));
        _track.BuildAndJoin(Level("course", segment));
        (_first, _second, _third) = (Manager.Splines[0], Manager.Splines[1], Manager.Splines[2]);
    }

    public void Dispose() => _track.Dispose();

    private LevelManager Manager => _track.Manager;

    [Fact]
    public void The_track_is_the_splines_in_driving_order_and_its_length_is_their_sum()
    {
        // The arc is a curve through nine points, so its length only approximates 50 and is
        // rounded to one decimal before comparing.
        Assert.Equal(new[] { 100f, 50f, 200f }, Manager.Splines.Select(s => MathF.Round(s.Length, 1)));
        Assert.Equal(350f, Manager.GetTrackLength(), 0.1f);
        Assert.Same(_first, Manager.GetFirstSpline());
        Assert.Equal(110f, Manager.ToTrackDistance(_second, 10f), 0.01f);
        // 100 + 50 + 10 = 160. The tolerance is wider than for the second spline because the arc's
        // approximate length is now part of the sum.
        Assert.Equal(160f, Manager.ToTrackDistance(_third, 10f), 0.1f);
        // A spline that is not on the track has no offset to add, so the local distance comes back
        // unchanged.
        Assert.Equal(7f, Manager.ToTrackDistance(LiveSpline("elsewhere", Vector3.Zero, Straight(5f)), 7f));
    }

    /// <summary>
    /// 110 lies 10 m into the second spline, as 110 - 100 = 10. A distance exactly on a joint, 150,
    /// belongs to the spline that starts there. Beyond the end, 400 is held at the last spline's
    /// 200 m, while -5 before the start is passed through on the first spline without clamping.
    /// </summary>
    [Theory]
    [InlineData(110f, 1, 10f)]
    [InlineData(150f, 2, 0f)]
    [InlineData(400f, 2, 200f)]
    [InlineData(0f, 0, 0f)]
    [InlineData(99.9f, 0, 99.9f)]
    [InlineData(-5f, 0, -5f)]
    public void A_track_distance_falls_on_one_spline(float distance, int expectedSpline, float expectedLocal)
    {
        var (spline, local) = Manager.GetSplineFromDistance(distance);

        Assert.Same(Manager.Splines[expectedSpline], spline);
        Assert.Equal(expectedLocal, local, 0.1f);
    }

    [Fact]
    public void The_next_spline_after_the_last_or_an_unknown_one_is_the_last()
    {
        Assert.Same(_second, Manager.GetNextSpline(_first));
        Assert.Same(_third, Manager.GetNextSpline(_second));
        Assert.Same(_third, Manager.GetNextSpline(_third));
        Assert.Same(_third, Manager.GetNextSpline(LiveSpline("elsewhere", Vector3.Zero, Straight(5f))));
    }

    [Fact]
    public void A_point_ahead_runs_on_across_spline_ends()
    {
        // 120 m from the start of a 100 m spline is 20 m into the next one; likewise 55 m along
        // the 50 m arc is 5 m into the third.
        Near(_second.EvaluatePositionAtDistance(20f), Manager.GetPositionFromDistance(_first, 120f), 0.05f);
        Near(_third.EvaluatePositionAtDistance(5f), Manager.GetPositionFromDistance(_second, 55f), 0.05f);
    }

    [Fact]
    public void Racers_are_ranked_by_track_distance_and_ties_keep_the_previous_order()
    {
        // Track distances are 30 for the player, 100 + 20 = 120 for bot 1 and 30 for bot 2, so the
        // last two racers tie.
        var player = Racer<Player>("player", _first, 30f);
        var bot1 = Racer<BotDriver>("bot 1", _second, 20f);
        var bot2 = Racer<BotDriver>("bot 2", _first, 30f);
        The.Player = player;
        _track.AddBot(bot1);
        _track.AddBot(bot2);

        Manager.OrderDrivers();
        Assert.Equal(new Driver[] { bot1, player, bot2 }, Manager.Drivers);
        // Places count from 0, so the leader has positionInRace 0.
        Assert.Equal(new[] { 1, 0, 2 }, new[] { player.positionInRace, bot1.positionInRace, bot2.positionInRace });
        Assert.Equal(120f, bot1.Distance, 0.1f);

        // Bot 1 drops back level with the others: it stays ahead of them, as it was in the last ordering.
        PutOn(bot1, _first, 30f);
        // Repeated because each ordering starts from the previous one; an unstable sort could pass
        // once and still swap tied racers on a later frame.
        for (int frame = 0; frame < 3; frame++)
        {
            Manager.OrderDrivers();
            Assert.Equal(new Driver[] { bot1, player, bot2 }, Manager.Drivers);
        }

        // One metre into the third spline is 151 m along the track, which takes bot 2 from last to
        // first while the other two keep their order.
        PutOn(bot2, _third, 1f);
        Manager.OrderDrivers();
        Assert.Equal(new Driver[] { bot2, bot1, player }, Manager.Drivers);
        Assert.Equal(new[] { 2, 1, 0 }, new[] { player.positionInRace, bot1.positionInRace, bot2.positionInRace });
    }

    /// <summary>
    /// Positions are zero-based, so 0 gives ST for first place. Index 11, which is twelfth place,
    /// and even -1 fall back to TH, and the positions lookup has to accept them as well as the
    /// method does.
    /// </summary>
    [Theory]
    [InlineData(0, "ST")]
    [InlineData(1, "ND")]
    [InlineData(2, "RD")]
    [InlineData(3, "TH")]
    [InlineData(11, "TH")]
    [InlineData(-1, "TH")]
    public void A_race_place_has_its_ordinal_suffix(int position, string expected)
    {
        Assert.Equal(expected, GameUtils.PositionShort(position));
        Assert.Equal(expected, GameUtils.positions[position]);
    }

    [Fact]
    public void Finishers_park_on_the_spot_for_their_place_and_the_last_spot_takes_the_rest()
    {
        var spots = new GameObject("finish").AddComponent<PlacementSpots>();
        spots.Transform.SetParent(_third.Transform);
        for (int i = 0; i < 3; i++)
        {
            var spot = new GameObject($"spot {i}");
            spot.Transform.SetParent(spots.Transform);
            // The spots differ in x, so each place has its own position and a wrong index would
            // show.
            spot.Transform.LocalPosition = new Vector3(i * 2f, 0f, 190f);
        }

        Assert.Equal(spots.Transform.GetChild(1).Position, Manager.GetFinishPosition(1));
        // Place 5 lies beyond the three spots and is held at the last child, index 2.
        Assert.Equal(spots.Transform.GetChild(2).Position, Manager.GetFinishPosition(5));
    }

    [Fact]
    public void Without_finish_spots_finishers_park_at_the_end_of_the_track()
    {
        var end = _third.EvaluatePosition(1f);
        // Guards the comparison below: a manager without a track answers zero, so an end at the
        // origin would prove nothing.
        Assert.NotEqual(Vector3.Zero, end);

        Assert.Equal(end, Manager.GetFinishPosition(0));
    }

    [Fact]
    public void Before_the_track_is_set_up_the_queries_answer_without_failing()
    {
        // This manager never loads a level, unlike the fixture's, whose splines are still used
        // below as arguments.
        var bare = new GameObject("bare").AddComponent<LevelManager>();

        Assert.Null(bare.GetFirstSpline());
        Assert.Equal((null, 0f), bare.GetSplineFromDistance(10f));
        Assert.Equal(0f, bare.GetTrackLength());
        Assert.Equal(Vector3.Zero, bare.GetFinishPosition(0));
        // With no splines of its own, the manager returns the spline it was given.
        Assert.Same(_first, bare.GetNextSpline(_first));
        Near(_first.EvaluatePositionAtDistance(12f), bare.GetPositionFromDistance(_first, 12f));
        bare.OrderDrivers();
        Assert.Empty(bare.Drivers);
        Assert.Null(bare.GetRespawnPoint(10f));
        Assert.Equal(0, _track.CountLogged(LogLevel.Error));
    }

    /// <summary>
    /// The driver needs a boat before PutOn can place it, since PutOn moves the boat and not the
    /// driver.
    /// </summary>
    private static T Racer<T>(string name, Spline spline, float distance) where T : Driver, new()
    {
        var driver = new GameObject(name).AddComponent<T>();
        driver.SetBoat(new GameObject($"{name} boat").AddComponent<Boat>());
        PutOn(driver, spline, distance);
        return driver;
    }

    /// <summary>
    /// Sets both the boat's world position and the spline it is on; moving it alone would leave it
    /// tied to its former spline.
    /// </summary>
    private static void PutOn(Driver driver, Spline spline, float distance)
    {
        var boat = driver.Boat!;
        boat.Transform.Position = spline.EvaluatePositionAtDistance(distance);
        boat.InitSpline(spline);
    }
}
