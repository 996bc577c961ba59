/*
 * Checks how LevelManager turns a LevelData into placed and joined segments with their sky, fog
 * and draw distance, and how spline connections and the mesh generator helper behave by
 * themselves. Tests describe a level with TrackFixture's segment helpers, pass it to the fixture's
 * manager, and read the built segments back from Manager.Segments. CreateLevel and ForceLoadLevel
 * only build in the game, while BuildAndJoin also lines the segments up. Settings such as the
 * current level, the camera manager and the authoring switch are static, so they are set before
 * the build that reads them.
 */
using System.Numerics;
using Keel;
using Keel.Cameras;
using Keel.Platform;
using Keel.Rendering;
using Keel.Scenes;
using Keel.Splines;
using static Game.Tests.Race.TrackFixture;
using static Keel.Testing.Approx;

namespace Game.Tests.Race;

public class LevelAssemblyTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so every case has its own fixture and
    /// manager, and Dispose ends them with it.
    /// </summary>
    private readonly TrackFixture _track = new();

    public void Dispose() => _track.Dispose();

    private LevelManager Manager => _track.Manager;

    /// <summary>
    /// Levels count from 1 and wrap round the three tracks in both directions: the index is level -
    /// 1 modulo 3, brought to 0 or above. Level 7 gives 6, which wraps to 0; level 0 gives -1,
    /// which wraps to 2; level -2 gives -3, which wraps to 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 0)]
    [InlineData(7, 0)]
    [InlineData(0, 2)]
    [InlineData(-2, 0)]
    public void The_saved_level_picks_the_track_and_the_tracks_repeat(int level, int expectedTrack)
    {
        for (int i = 0; i < 3; i++)
            Manager.tracks.Add(Level($"level {i}", Segment($"track {i}", SplineConnectionType.All, Straight(10f))));
        LevelManager.CurrentLevelNumber = () => level;

        Assert.True(Manager.CreateLevel());

        // Each track holds one segment, so a single built segment also shows that the other two
        // tracks were left alone.
        var segment = Assert.Single(Manager.Segments);
        Assert.Equal($"track {expectedTrack}", segment.Name);
        Assert.Same(Manager.Transform, segment.Transform.Parent);
    }

    [Fact]
    public void No_tracks_builds_nothing_and_says_so()
    {
        // This child stands for an earlier level: it must be cleared away even when there is
        // nothing to build in its place.
        new GameObject("left over").Transform.SetParent(Manager.Transform);
        LoggedErrors.Expect("has no tracks; no level was built");

        Assert.False(Manager.CreateLevel());
        // The children are counted after a frame, so a removal that waits for the frame to end has
        // happened by then.
        Engine.RunFrame();

        Assert.Empty(Manager.Segments);
        Assert.Equal(0, Manager.Transform.ChildCount);
        Assert.Equal(1, _track.CountLogged(LogLevel.Error));
    }

    [Fact]
    public void Creating_a_level_sets_its_sky_and_the_cameras_draw_distance()
    {
        var cameras = new GameObject("cameras").AddComponent<CameraManager>();
        cameras.initialVirtualCamera = new GameObject("opening").AddComponent<VirtualCamera>();
        cameras.virtualCamera = new GameObject("race").AddComponent<VirtualCamera>();
        // The level manager finds the cameras through this static reference, so it must be set
        // before CreateLevel.
        The.CameraManager = cameras;
        var sky = new SkyGradient(Color.White, Color.Black, Color.Black);
        Manager.tracks.Add(new LevelData { drawDistance = 120f, sky = sky, segments = new[] { Segment("a", 0, Straight(10f)) } });

        Manager.CreateLevel();

        Assert.Same(sky, RenderSettings.Sky);
        Assert.Equal(120f, cameras.initialVirtualCamera.FarClip);
        Assert.Equal(120f, cameras.virtualCamera.FarClip);
    }

    /// <summary>
    /// Below the range gives the minimum; infinity and huge values give the maximum. NaN gets the
    /// default instead, because it compares false with both bounds and a plain clamp would let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData(-5f, LevelData.MinDrawDistance)]
    [InlineData(float.NaN, LevelData.DefaultDrawDistance)]
    [InlineData(float.PositiveInfinity, LevelData.MaxDrawDistance)]
    [InlineData(1e9f, LevelData.MaxDrawDistance)]
    public void A_draw_distance_set_by_code_is_brought_within_the_level_bounds(float distance, float expected)
    {
        var cameras = new GameObject("cameras").AddComponent<CameraManager>();
        // Only the race camera is set here, so building must also cope with a missing opening
        // camera.
        cameras.virtualCamera = new GameObject("race").AddComponent<VirtualCamera>();
        The.CameraManager = cameras;
        var sky = new SkyGradient(Color.White, Color.Black, Color.Black);
        Manager.tracks.Add(new LevelData { drawDistance = distance, sky = sky, segments = new[] { Segment("a", 0, Straight(10f)) } });

        Manager.CreateLevel();

        Assert.Equal(expected, cameras.virtualCamera.FarClip);
        // The fog ends at the same bounded distance, so the two values must change together.
        Assert.Equal(expected, RenderSettings.FogEnd);
    }

    /// <summary>
    /// Runs with no flag, with single flags and with all of them, so an effect that leaks from one
    /// flag into another shows up.
    /// </summary>
    public static TheoryData<SplineConnectionType> ConnectionTypes => new()
    {
        0,
        SplineConnectionType.TransformPosition,
        SplineConnectionType.TransformRotation,
        SplineConnectionType.SyncPosition,
        SplineConnectionType.SyncRotation,
        SplineConnectionType.FollowUpFirst,
        SplineConnectionType.FollowUpLast,
        SplineConnectionType.All,
    };

    [Theory]
    [MemberData(nameof(ConnectionTypes))]
    public void Connecting_two_splines_does_what_each_flag_says(SplineConnectionType type)
    {
        // The arc's end is turned and b lies well away from it, so moving b and turning b can each
        // be told from leaving it alone.
        var a = LiveSpline("a", Vector3.Zero, Arc(20f, 90f));
        var b = LiveSpline("b", new Vector3(5f, 0f, -30f), Straight(10f));
        var other = LiveSpline("other", new Vector3(-50f, 0f, 0f), Straight(10f));
        // The end of a is already connected elsewhere. Connecting it to b must replace that
        // connection, which leaves the other spline with none.
        SplineConnections.Connect((a, a.LastIndex), (other, 0));
        // Read before the call, because a is the fixed side: b is measured against where a ended
        // beforehand.
        var end = a.GetControlPointWorldPosition(a.LastIndex);
        var endOrientation = a.GetControlPointOrientation(a.LastIndex);

        GameUtils.ConnectSplines(type, new[] { a, b });

        Assert.Null(other.GetConnection(0));
        var connection = Assert.IsType<SplineConnection>(a.GetConnection(a.LastIndex));
        // Both ends hold the same connection object, with a listed before b, so a change made
        // through one end is seen from the other.
        Assert.Same(connection, b.GetConnection(0));
        Assert.Equal(new[] { a, b }, connection.Members.Select(m => m.Spline));
        Assert.All(connection.Members, m => Assert.Equal(type.HasFlag(SplineConnectionType.SyncPosition), m.SynchronizePosition));
        Assert.All(connection.Members, m => Assert.Equal(type.HasFlag(SplineConnectionType.SyncRotation), m.SynchronizeRotation));

        // Without its flag, b keeps the position or rotation it was created with, even though the
        // two are connected.
        Near(type.HasFlag(SplineConnectionType.TransformPosition) ? end : new Vector3(5f, 0f, -30f), b.Transform.Position);
        SameRotation(type.HasFlag(SplineConnectionType.TransformRotation) ? endOrientation : Quaternion.Identity, b.Transform.Rotation);

        // FollowUpFirst leads from the end of a to the first point of b, and FollowUpLast leads
        // from the start of b back to the last point of a. Without the flag the follow-up stays
        // None.
        var expectedFirst = type.HasFlag(SplineConnectionType.FollowUpFirst) ? new SplineFollowUp(b, 0, true) : SplineFollowUp.None;
        var expectedLast = type.HasFlag(SplineConnectionType.FollowUpLast) ? new SplineFollowUp(a, a.LastIndex, true) : SplineFollowUp.None;
        Assert.Equal(expectedFirst, a.FollowUpAtEnd);
        Assert.Equal(expectedLast, b.FollowUpAtStart);
    }

    [Fact]
    public void Joined_segments_start_where_the_previous_one_ends_turned_like_its_end()
    {
        var first = Segment("first", SplineConnectionType.All, Straight(40f), Arc(20f, 90f));
        var second = Segment("second", SplineConnectionType.All, Arc(30f, -45f), Straight(25f));
        // The second and third segments are placed or turned out of line, so they can meet their
        // neighbours only if joining moves them.
        second.Transform.LocalPosition = new Vector3(200f, 5f, -80f);
        var third = Segment("third", SplineConnectionType.All, Straight(30f));
        third.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f);

        _track.BuildAndJoin(Level("joined", first, second, third));

        var segments = Manager.Segments;
        Assert.Equal(3, segments.Count);
        // Splines within one segment must meet as well: each starts where the one before it ends.
        foreach (var segment in segments)
            for (int i = 1; i < segment.splines.Length; i++)
                Near(segment.splines[i - 1].EvaluatePosition(1f), segment.splines[i].EvaluatePosition(0f));
        for (int i = 1; i < segments.Count; i++)
        {
            var previousEnd = segments[i - 1].splines[^1];
            var nextStart = segments[i].splines[0];
            Near(previousEnd.EvaluatePosition(1f), nextStart.EvaluatePosition(0f));
            // The whole segment is turned, not just its first spline, so the rotation is compared
            // on the segment's own transform.
            SameRotation(previousEnd.EvaluateOrientation(1f), segments[i].Transform.Rotation);
            Assert.Equal(new SplineFollowUp(nextStart, 0, true), previousEnd.FollowUpAtEnd);
        }
        // Two, two and one splines make five in the manager's running list.
        Assert.Equal(5, Manager.Splines.Count);
    }

    [Fact]
    public void A_segment_without_splines_is_left_out_of_the_joins_with_a_warning()
    {
        var first = Segment("first", SplineConnectionType.All, Arc(20f, 90f));
        var empty = Segment("empty", 0);
        // Placed far off so that any attempt to join this segment would visibly move it.
        empty.Transform.LocalPosition = new Vector3(0f, 0f, 500f);
        var last = Segment("last", SplineConnectionType.All, Straight(30f));

        _track.BuildAndJoin(Level("gap", first, empty, last));

        Assert.Empty(Manager.Segments[1].splines);
        Near(new Vector3(0f, 0f, 500f), Manager.Segments[1].Transform.Position);
        // The join reaches across the gap: the third segment starts where the first one ends, as
        // if the empty one were not there.
        Near(Manager.Segments[0].splines[0].EvaluatePosition(1f), Manager.Segments[2].splines[0].EvaluatePosition(0f));
        Assert.Equal(1, _track.CountLogged(LogLevel.Warning));
    }

    [Theory]
    [InlineData(false, 1.5f)]
    [InlineData(true, 1f)]
    public void Borders_are_widened_in_the_game_and_only_a_preview_joins_by_itself(bool authoring, float expectedScale)
    {
        LevelManager.IsAuthoring = authoring;
        var first = Segment("first", SplineConnectionType.All, Arc(20f, 90f));
        first.Transform.GetChild(0).GameObject.AddComponent<MeshDeformer>();
        var second = Segment("second", SplineConnectionType.All, Straight(30f));
        second.Transform.LocalPosition = new Vector3(0f, 0f, 500f);

        // Nothing here asks for a join, so the second segment can only move if the preview joins
        // by itself during the frames that follow.
        Manager.ForceLoadLevel(Level("preview", first, second));
        Engine.RunFrames(10);

        Assert.Equal(expectedScale, Manager.Segments[0].GetComponentInChildren<MeshDeformer>()!.ScaleX);
        var joinedAt = Manager.Segments[0].splines[0].EvaluatePosition(1f);
        var secondStart = Manager.Segments[1].splines[0].EvaluatePosition(0f);
        // In the game the segment is still 500 units away after ten frames, so the game has to
        // request the join separately.
        if (authoring) Near(joinedAt, secondStart);
        else Near(new Vector3(0f, 0f, 500f), secondStart);
    }

    [Fact]
    public void The_generator_helper_scatters_its_variants_by_weight()
    {
        var obj = new GameObject("banks");
        obj.AddComponent<Spline>().SetControlPoints(Straight(50f));
        var generator = obj.AddComponent<SplineMeshGenerator>();
        var inputs = generator.AddModule(new InputMeshesModule());
        var spots = generator.AddModule(new VolumeSpotsModule());
        // The stretched scale and the old group are leftovers that Apply must replace, so that
        // applying twice does not pile up groups.
        var deform = generator.AddModule(new DeformMeshModule { ScaleX = 3f });
        spots.AddGroup("old").AddItem(1f, 0);
        var helper = obj.AddComponent<GeneratorHelper>();
        var rock = Primitives.Box(Vector3.One);
        var bush = Primitives.Sphere(0.5f);
        var material = new Material("bush");
        helper.customData.Add(new GenerationData { mesh = rock, scale = new Vector3(2f, 1f, 3f) });
        helper.customData.Add(new GenerationData { mesh = bush, material = material, randomWeight = 0.25f });

        helper.Apply();

        Assert.Equal(1f, deform.ScaleX);
        var group = Assert.Single(spots.Groups);
        Assert.Equal("Group", group.Name);
        // Weights are passed on as they are, not scaled to add up to 1: the first entry sets none
        // and gets 0.5, the second keeps 0.25. The second number of each item is the index of its
        // mesh in the input list.
        Assert.Equal(new[] { new VolumeSpotItem(0.5f, 0), new VolumeSpotItem(0.25f, 1) }, group.Items);
        Assert.Equal(VolumeSpotPick.Random, group.Pick);
        // The range includes both ends, so 0 to 1 covers the two items.
        Assert.Equal((0, 1), (group.RangeStart, group.RangeEnd));
        Assert.Equal(2, inputs.Meshes.Count);
        Assert.Same(rock, inputs.Meshes[0].Mesh);
        Assert.Equal(new Vector3(2f, 1f, 3f), inputs.Meshes[0].Scale);
        Assert.Equal(new Vector3(0f, 0f, -4.5f), inputs.Meshes[0].Translation);
        Assert.Empty(inputs.Meshes[0].Materials);
        Assert.Equal(new object[] { material }, inputs.Meshes[1].Materials);
        // Spots exist without a separate call, so Apply also runs the generator.
        Assert.NotEmpty(spots.Spots);
    }
}
