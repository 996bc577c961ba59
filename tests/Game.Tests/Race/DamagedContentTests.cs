/*
 * Damages single documents in a copy of the content folder and checks the error that results. The
 * reader tests go through LoadFails and compare the file, JSON path and reason of the exception.
 * The others make the copy the current library, load a real game scene, and look at
 * GameScenes.LoadFailure and the objects found in the scene. Each edit must come before the
 * library that reads it is used.
 */
using Keel;
using Keel.Content;
using Keel.Platform;
using Keel.Scenes;
using Keel.UI;
using T1;

namespace Game.Tests.Race;

/// <summary>Game documents with faults the reader alone cannot see, and what the game does when its content fails to load.</summary>
public class DamagedContentTests : IDisposable
{
    /// <summary>
    /// Two tests use this as the text to replace in segments/straight.json, so it has to match that
    /// document's spacing and number format exactly.
    /// </summary>
    private const string StraightSpline = """{ "position": [0, 0, 0], "heading": [0, 0, 1] }, { "position": [0, 0, 60], "heading": [0, 0, 1] }""";

    private readonly ContentCopy _content = new(DataPaths.ContentFolder);

    public DamagedContentTests()
    {
        GameTestScene.ResetEngine();
        GameContent.Register();
        LevelManager.IsAuthoring = false;
    }

    /// <summary>
    /// The current library is static and may still point at the copy, so it is replaced before the
    /// copy is disposed.
    /// </summary>
    public void Dispose()
    {
        ContentLibrary.Current = new ContentLibrary();
        _content.Dispose();
    }

    private ContentException LoadFails(string id) =>
        Assert.Throws<ContentException>(() => new ContentLibrary(_content.Folder).Load(id));

    /// <summary>
    /// The values cover a negative, zero, one just under the lower bound and one above the upper.
    /// Infinity is quoted because JSON has no number for it.
    /// </summary>
    [Theory]
    [InlineData("-5")]
    [InlineData("0")]
    [InlineData("9.5")]
    [InlineData("20000")]
    [InlineData("\"Infinity\"")]
    public void A_level_draw_distance_out_of_bounds_is_an_error(string distance)
    {
        _content.Replace("levels/level_01.json", "\"drawDistance\": 320", $"\"drawDistance\": {distance}");

        var e = LoadFails("levels/level_01");

        Assert.Equal(("levels/level_01.json", "$.drawDistance"), (e.File, e.JsonPath));
        Assert.Contains("10..10000", e.Reason);
    }

    [Fact]
    public void A_track_segment_whose_spline_has_no_points_is_an_error()
    {
        // The whole points property is swapped for another valid one, so the document still parses
        // and the fault appears only when the segment's splines are checked.
        _content.Replace("segments/straight.json", "\"points\": [" + StraightSpline + "]", "\"isClosed\": false");

        var e = LoadFails("segments/straight");

        Assert.Equal(("segments/straight.json", "$.components[0].splines"), (e.File, e.JsonPath));
        Assert.Contains("spline 0 ('Spline 1') has 0 control points", e.Reason);
    }

    [Fact]
    public void A_failed_load_shows_the_failure_screen_in_place_of_the_loading_screen()
    {
        // Leaves one point where two were, which is below the minimum a spline accepts.
        _content.Replace("segments/straight.json", StraightSpline, """{ "position": [0, 0, 0] }""");
        ContentLibrary.Current = new ContentLibrary(_content.Folder);
        QuenorSpace.QuenorManager.initialized = true;
        GameScenes.Register();
        LoggedErrors.Expect("The game's content could not be loaded: segments/straight.json: $.children[0].components[0].points");

        SceneSystem.LoadNow(GameScenes.LoadingSceneName);
        Engine.RunFrames(120);

        Assert.StartsWith("segments/straight.json: $.children[0].components[0].points: a spline needs at least two control points", GameScenes.LoadFailure);
        var screen = GameObject.Find<LoadFailureScreen>();
        Assert.NotNull(screen);
        Assert.Null(GameObject.Find<GameManager>());
        Assert.False(CoreSceneManager.loadingObject!.GameObject.ActiveSelf);
        var texts = screen!.GetComponentsInChildren<Text>().Select(t => t.Value).ToArray();
        Assert.Contains(LoadFailureCanvasBuilder.Heading, texts);
        Assert.Contains(texts, t => t.StartsWith("segments/straight.json\n$.children[0].components[0].points\n\na spline needs at least two", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_catalog_without_a_result_screen_gets_the_shipped_one_and_a_damaged_one_fails_the_load(bool damaged)
    {
        // The comma before the entry goes with it, so the catalog stays valid JSON and merely
        // lacks the panel.
        _content.Replace("race/catalog.json", ",\n  \"levelCompletePanel\": { \"template\": \"ui/level_complete_panel\" }", "");
        if (damaged) _content.Replace("ui/level_complete_panel.json", "\"fontSize\": 150", "\"fontSize\": \"big\"");
        ContentLibrary.Current = new ContentLibrary(_content.Folder);
        GameScenes.Register();
        if (damaged) LoggedErrors.Expect("The game's content could not be loaded: ui/level_complete_panel.json");

        SceneSystem.LoadNow(GameScenes.GameSceneName);

        // The flag decides both outcomes: an intact panel document gives no failure and a panel in
        // the scene, a damaged one gives a failure and no panel. Inactive objects are searched
        // too, so a hidden panel counts.
        Assert.Equal(damaged, GameScenes.LoadFailure != null);
        Assert.Equal(!damaged, GameObject.Find<UILevelCompletePanel>(includeInactive: true) != null);
    }
}
