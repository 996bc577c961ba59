/*
 * Checks the shipped content folder in three ways: it loads each document, inspects how the
 * catalog is wired, and builds each catalog level to measure the resulting course. The level test
 * gets a joined course from Build, then hands its LevelManager to the Assert helpers, which
 * evaluate splines and cast rays at the finish and water layers. The check on floating props steps
 * the engine for another 60 frames, so it comes after the checks of the course as built. Log
 * messages gathered along the way are judged at the end of the test, because content can load and
 * still complain.
 */
using System.Numerics;
using Keel;
using Keel.Cameras;
using Keel.Content;
using Keel.Physics;
using Keel.Platform;
using Keel.Scenes;
using Keel.Splines;

namespace Game.Tests.Race;

/// <summary>
/// The shipped content: every document under content/ loads, and every level of the catalog builds the way
/// the game builds it into a course a boat can race: joined end to end, the right length, start and finish
/// spots, respawn points and a finish line, water under the boats across the whole drivable band.
/// </summary>
public class ContentTests : IDisposable
{
    private const string CatalogId = LevelCatalog.DocumentId;
    /// <summary>
    /// Limits on the sum that GetTrackLength returns for the whole course, not for one segment;
    /// both ends are allowed, so exactly 300 passes.
    /// </summary>
    private const float MinTrackLength = 300f, MaxTrackLength = 900f;

    // Virtual cameras start at priority 10; the race camera keeps it, the finish camera is raised above it at the finish.
    private const int RaceCameraPriority = 10;

    /// <summary>
    /// A field initializer runs before the constructor body, so the capture is already in place
    /// when the engine is reset and the content types are registered.
    /// </summary>
    private readonly LogCapture _log = new();

    /// <summary>
    /// The engine, the content registration and IsAuthoring are static state that outlives a test,
    /// so each test sets them again before it loads anything.
    /// </summary>
    public ContentTests()
    {
        Engine.Reset();
        GameContent.Register();
        LevelManager.IsAuthoring = false;
    }

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// Whatever is logged at a level other than Information counts as a problem and is returned as
    /// text, so a failed Assert.Empty shows the messages themselves.
    /// </summary>
    private string[] Problems() =>
        _log.Messages.Where(m => m.Level != LogLevel.Information).Select(m => $"{m.Level}: {m.Text}").ToArray();

    /// <summary>
    /// Each call makes a new library, so a test that compares two assets has to load both from the
    /// one it was given first.
    /// </summary>
    private static ContentLibrary Library() => new(DataPaths.ContentFolder);

    /// <summary>
    /// The test runner calls this static member without an instance, so it can't rely on the
    /// constructor and registers the content itself. It hands out asset names, which Build later
    /// uses as document ids, so the two must be the same string.
    /// </summary>
    public static TheoryData<string> CatalogLevels()
    {
        GameContent.Register();
        var data = new TheoryData<string>();
        foreach (var level in Library().LoadAsset<LevelCatalog>(CatalogId).tracks) data.Add(level.AssetName);
        return data;
    }

    /// <summary>
    /// Faults are collected instead of thrown, so one run names each document that fails with a
    /// ContentException. Any other exception, or a null result, ends the test at that document.
    /// </summary>
    [Fact]
    public void Every_document_under_content_loads()
    {
        var library = Library();
        var documents = library.EnumerateDocuments();
        var failures = new List<string>();
        foreach (var document in documents)
        {
            try
            {
                // Music documents are the music loader's format (no "kind"): they load with their WAVs.
                if (document.Id.StartsWith(TalvikAudio.MusicSystem.MusicLoader.Folder + "/", StringComparison.Ordinal))
                    Assert.NotNull(TalvikAudio.MusicSystem.MusicLoader.Load(library.RootFolder, document.Id + ".json"));
                else
                    Assert.NotNull(library.Load(document.Id));
            }
            catch (ContentException e)
            {
                failures.Add(e.Message);
            }
        }

        // An empty folder would leave the failure list empty too, so the count is checked first to
        // keep the test from passing on nothing.
        Assert.True(documents.Count > 0, $"no documents found in {library.RootFolder}");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.Empty(Problems());
    }

    [Fact]
    public void The_catalog_ties_the_game_together()
    {
        var catalog = Library().LoadAsset<LevelCatalog>(CatalogId);

        Assert.NotEmpty(catalog.tracks);
        Assert.NotEmpty(catalog.behaviours);
        // IsType fails on null as well as on another type, and returns the value already cast for
        // the checks below.
        var resources = Assert.IsType<Boats.Resources>(catalog.resources);
        Assert.NotNull(catalog.common);
        var boat = Assert.IsType<Boat>(resources.boatTemplate);
        var body = boat.GetComponent<Rigidbody>()!;
        Assert.False(body.UseGravity);
        Assert.True(body.FreezeRotation);
        Assert.Equal(GameLayers.Hull, boat.GameObject.Layer);
        Assert.NotNull(boat.GetComponent<BoxCollider>());
        Assert.NotNull(boat.foamDropTemplate);
        Assert.NotNull(resources.explosionVfx);
        Assert.NotNull(resources.boatCollisionVfx);

        // The player's look goes through the same checks as the bots' looks. The null-forgiving
        // mark only quiets the compiler; a missing look is caught by the NotNull at the top of the
        // loop.
        var looks = new List<BoatVisual> { resources.playerBoatVisual! };
        looks.AddRange(resources.boatVisuals);
        Assert.True(resources.boatVisuals.Count >= 3, "the bots need at least three looks");
        foreach (var look in looks)
        {
            Assert.NotNull(look);
            var hull = look.Rotatable;
            Assert.True(hull != null && hull.GameObject.GetComponentInChildren<Keel.Rendering.MeshRenderer>() != null,
                $"the first child of '{look.Name}' must be the hull that turns");
            // The boat raises the hull and bobs the animator's object: on one object the two would fight.
            var bob = hull!.GameObject.GetComponentInChildren<FloatAnimator>();
            Assert.True(bob != null && bob.Transform != hull && bob.customUpdate && !bob.applyToTransform,
                $"'{look.Name}' needs a bobbing part inside its hull that the boat drives");
            Assert.True(look.airTrail != null && look.sparksTrail != null && look.leftWaterParticles != null
                && look.rightWaterParticles != null && look.waterTrails.Count > 0, $"'{look.Name}' lacks a trail or spray");
            Assert.True(look.trailBehindTemplate != null && look.trailBellowTemplate != null, $"'{look.Name}' lacks its foam trails");
            Assert.True(look.engineSource != null && look.waterSource != null && look.windSource != null, $"'{look.Name}' lacks a sound source");
            // The lookup returns a single box, and that one must be on the contact layer: another
            // box collider found before it would fail the look.
            var contact = look.GetComponentInChildren<BoxCollider>();
            Assert.True(contact != null && contact.GameObject.Layer == GameLayers.ContactBody, $"'{look.Name}' needs a contact box on layer 10");
        }
    }

    /// <summary>
    /// Runs once for each name from CatalogLevels. The segment count is compared first because the
    /// props check later pairs built segments with authored ones by index.
    /// </summary>
    [Theory]
    [MemberData(nameof(CatalogLevels))]
    public void A_level_builds_into_a_raceable_course(string levelId)
    {
        var (manager, level) = Build(levelId);

        Assert.Equal(level.segments.Length, manager.Segments.Count);
        Assert.True(manager.Segments[0].GetComponentInChildren<PlacementSpots>() != null, "the first segment must hold the start grid");
        AssertSplinesJoinEndToEnd(manager);
        float length = manager.GetTrackLength();
        Assert.InRange(length, MinTrackLength, MaxTrackLength);

        AssertStartGridOnTheWater(manager);
        AssertFinish(manager);

        Assert.NotEmpty(manager.Respawns);
        // The manager's own list is checked as a whole, but a respawn point in one segment would
        // be enough to fill it; this loop makes sure that no segment goes without.
        foreach (var segment in manager.Segments)
            Assert.True(segment.GetComponentsInChildren<RespawnPoint>().Count > 0, $"segment '{segment.Name}' has no respawn point");
        foreach (var point in manager.Respawns)
            AssertWaterBelow(point.Transform.Position, $"respawn point '{point.Name}' of '{point.spline?.Name}'");

        AssertWaterAcrossTheBand(manager);
        AssertRampsLaunchAlongTheTrack(manager);
        AssertFloatingPropsStayPut(manager, level);
        Assert.Empty(Problems());
    }

    /// <summary>
    /// One spot for each bot and one for the player, each within 3 m of X 0 and with water at its
    /// own height.
    /// </summary>
    private static void AssertStartGridOnTheWater(LevelManager manager)
    {
        var start = manager.GetComponentInChildren<PlacementSpots>()!;
        Assert.Equal(LevelManager.BotCount + 1, start.Count);
        for (int i = 0; i < start.Count; i++)
        {
            var spot = start.GetPosition(i);
            // Boats are placed at the mirrored X and bots hold X as their offset, so the grid stays inside the band.
            Assert.InRange(spot.X, -3f, 3f);
            AssertWaterBelow(spot, $"start spot {i}");
        }
    }

    /// <summary>
    /// The finish spots are searched for below the last spline only, while the trigger and the
    /// camera may sit anywhere in the last segment. The camera's priority must be strictly lower
    /// than the race camera's: 9 passes, 10 does not.
    /// </summary>
    private static void AssertFinish(LevelManager manager)
    {
        var finish = manager.Splines[^1].GetComponentInChildren<PlacementSpots>();
        Assert.True(finish != null && finish.Count == LevelManager.BotCount + 1, "the last spline must hold six finish spots");
        var lastSegment = manager.Segments[^1];
        var line = lastSegment.GetComponentsInChildren<Collider>().Find(c => c.IsTrigger && c.GameObject.Layer == GameLayers.Finish);
        Assert.True(line != null, "the last segment needs a finish trigger on layer 12");
        AssertFinishLineSpansTheBand(line, manager.resources!.GetSides().Y);
        var finishCamera = lastSegment.GetComponentInChildren<VirtualCamera>();
        Assert.True(finishCamera != null && finishCamera.LookAt != null, "the last segment needs a finish camera looking at the finish");
        Assert.True(finishCamera.Priority < RaceCameraPriority, "the finish camera must wait below the race camera until the finish");
    }

    /// <summary>Builds a level the way the game's set-up does, with a frame or two between the steps.</summary>
    private static (LevelManager manager, LevelData level) Build(string levelId)
    {
        SceneSystem.CreateEmptyActiveScene();
        var library = Library();
        var catalog = library.LoadAsset<LevelCatalog>(CatalogId);
        var level = library.LoadAsset<LevelData>(levelId);
        // Both come from the same library, so this also shows that loading a level by its id gives
        // the entry the catalog lists.
        Assert.Contains(level, catalog.tracks);

        var manager = new GameObject("LevelManager").AddComponent<LevelManager>();
        manager.resources = catalog.resources;
        manager.behaviours = catalog.behaviours;
        manager.tracks = catalog.tracks;
        manager.ForceLoadLevel(level);
        Engine.RunFrames(2);
        // The order matters: splines are gathered from the segments before the join uses them, and
        // respawn points are collected only after the join has moved the segments away from the
        // origin.
        manager.SetSplinesFromSegments();
        manager.ConnectEverything();
        Engine.RunFrames(2);
        manager.CollectRespawnPoints();
        Engine.RunFrames(2);
        return (manager, level);
    }

    /// <summary>
    /// Compares the end of each spline (parameter 1) with the start of the next (parameter 0),
    /// allowing a gap of less than 1 cm. The last spline isn't compared with the first, so the
    /// course need not be a loop.
    /// </summary>
    private static void AssertSplinesJoinEndToEnd(LevelManager manager)
    {
        var splines = manager.Splines;
        Assert.NotEmpty(splines);
        for (int i = 1; i < splines.Count; i++)
        {
            var end = splines[i - 1].EvaluatePosition(1f);
            var start = splines[i].EvaluatePosition(0f);
            Assert.True(Vector3.Distance(end, start) < 0.01f,
                $"'{splines[i - 1].Name}' ends at {end} but the next spline '{splines[i].Name}' starts at {start}");
            // Tangents are normalized so that the dot product is the cosine of the turn; 0.999
            // allows about 2.6 degrees. A zero tangent gives NaN, which fails the comparison too.
            float turn = Vector3.Dot(Vector3.Normalize(splines[i - 1].EvaluateTangent(1f)), Vector3.Normalize(splines[i].EvaluateTangent(0f)));
            Assert.True(turn > 0.999f, $"the track kinks between '{splines[i - 1].Name}' and '{splines[i].Name}' (cos {turn})");
        }
    }

    /// <summary>Wherever a spline carries water, it lies under the centre line and both edges of the drivable band.</summary>
    private static void AssertWaterAcrossTheBand(LevelManager manager)
    {
        float side = manager.resources!.GetSides().Y;
        foreach (var spline in manager.Splines)
        {
            if (!HasWater(spline)) continue;
            // Samples sit 5% in from either end and in the middle, so with three lateral offsets
            // each spline with water gets nine rays, none of them exactly on a joint.
            foreach (float t in new[] { 0.05f, 0.5f, 0.95f })
            {
                var point = spline.Evaluate(t);
                foreach (float lateral in new[] { -side, 0f, side })
                    AssertWaterBelow(point.Position + point.Right * lateral, $"'{spline.Name}' at t {t}, {lateral} m across");
            }
        }
        // Splines without water are skipped above, so a course with no water at all would pass the
        // loop; this demands at least one that has it.
        Assert.Contains(manager.Splines, HasWater);
    }

    /// <summary>
    /// Only mesh colliders on the water layer below the spline count. Water made from another
    /// collider type would leave the spline out of the band check.
    /// </summary>
    private static bool HasWater(Spline spline)
    {
        foreach (var child in spline.GetComponentsInChildren<MeshCollider>())
            if (child.GameObject.Layer == GameLayers.Water) return true;
        return false;
    }

    /// <summary>A ramp's forward is the launch direction: up and along the track.</summary>
    private static void AssertRampsLaunchAlongTheTrack(LevelManager manager)
    {
        foreach (var segment in manager.Segments)
        foreach (var ramp in segment.GetComponentsInChildren<Collider>())
        {
            if (ramp.GameObject.Layer != GameLayers.Ramp) continue;
            var forward = ramp.Transform.Forward;
            var spline = ramp.GetComponentInParent<Spline>()!;
            // The track's direction is taken at the point of the spline nearest the ramp, so a
            // ramp in a bend is compared with the heading there.
            var along = spline.Evaluate(spline.GetNearestParameter(ramp.Transform.Position)).Forward;
            Assert.True(forward.Y > 0.1f, $"ramp '{ramp.Name}' in '{segment.Name}' does not launch upwards ({forward})");
            // Height is dropped from both directions so that the ramp's slope doesn't count
            // against it; 0.99 then allows about 8 degrees of sideways error.
            Assert.True(Vector3.Dot(Vector3.Normalize(forward with { Y = 0 }), Vector3.Normalize(along with { Y = 0 })) > 0.99f,
                $"ramp '{ramp.Name}' in '{segment.Name}' does not launch along the track");
        }
    }

    /// <summary>
    /// Every segment is created at the origin and only moved into place by the join, so bodies of different
    /// segments overlap for a few frames; props must still be where their segment put them a second later.
    /// </summary>
    private static void AssertFloatingPropsStayPut(LevelManager manager, LevelData level)
    {
        Engine.RunFrames(60);
        for (int i = 0; i < manager.Segments.Count; i++)
        {
            var segment = manager.Segments[i].Transform;
            var template = level.segments[i].Transform;
            foreach (var body in segment.GameObject.GetComponentsInChildren<Rigidbody>())
            {
                // Local positions are compared because the join moves a segment as a whole. That
                // leaves them unchanged, while a body pushed by a collision shows up as a
                // difference.
                var authored = Counterpart(body.Transform, segment, template);
                Assert.True(Vector3.Distance(authored.LocalPosition, body.Transform.LocalPosition) < 0.01f,
                    $"'{body.Name}' in '{segment.GameObject.Name}' drifted from {authored.LocalPosition} to {body.Transform.LocalPosition}");
            }
        }
    }

    /// <summary>The template object at the same path of names below the root as <paramref name="instance"/>.</summary>
    private static Transform Counterpart(Transform instance, Transform root, Transform templateRoot)
    {
        // Names are pushed from the object upwards and come off the stack from the root downwards:
        // for root/Props/Buoy it pushes Buoy, then Props, and looks up Props, then Buoy. Names are
        // the only key, so siblings that share one can't be told apart. For the root itself the
        // path is empty and the template root is returned.
        var path = new Stack<string>();
        for (var t = instance; t != root; t = t.Parent!) path.Push(t.GameObject.Name);
        var found = templateRoot;
        foreach (var name in path) found = found.Find(name) ?? throw new InvalidOperationException($"no '{name}' under '{found.GameObject.Name}' in the template");
        return found;
    }

    /// <summary>
    /// Casts down from 10 m above the line to 10 m below it, at the centre and at both edges,
    /// measured along the line's own right. The finish is a trigger, so the ray has to be told to
    /// hit triggers.
    /// </summary>
    private static void AssertFinishLineSpansTheBand(Collider line, float side)
    {
        foreach (float lateral in new[] { -side, 0f, side })
        {
            var above = line.Transform.Position + line.Transform.Right * lateral + Vector3.UnitY * 10f;
            Assert.True(PhysicsQuery.Raycast(above, -Vector3.UnitY, 20f, PhysicsLayers.MaskOf(GameLayers.Finish), out _, hitTriggers: true),
                $"a boat {lateral} m across the track would miss the finish line");
        }
    }

    /// <summary>
    /// The ray starts 5 m above the point and reaches 15 m below it, so water at the wrong height
    /// is still found and reported with its height. For a point at Y 0, water at -0.05 passes and
    /// water at -0.2 fails.
    /// </summary>
    private static void AssertWaterBelow(Vector3 point, string what)
    {
        bool hit = PhysicsQuery.Raycast(point + Vector3.UnitY * 5f, -Vector3.UnitY, 20f, PhysicsLayers.MaskOf(GameLayers.Water), out var water, hitTriggers: true);
        Assert.True(hit, $"no water under {what} at {point}");
        Assert.True(MathF.Abs(water.Point.Y - point.Y) < 0.1f, $"the water under {what} is at {water.Point.Y}, not at the track's height {point.Y}");
    }
}
