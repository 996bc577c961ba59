/*
 * Checks the race panel's layout by instantiating its template under a canvas, filling it with
 * long texts and measuring world bounds at several screen sizes. Each test sets a size, runs a
 * frame so that the layout follows, and passes the elements shown together to CheckLayout. That
 * method looks for elements off screen, overlapping pairs, texts wider than their boxes and badges
 * with changed proportions.
 */
using System.Numerics;
using Keel;
using Keel.Content;
using Keel.Input;
using Keel.Scenes;
using Keel.UI;

namespace Game.Tests.UI;

/// <summary>
/// The authored HUD on screens of every shape, and across a resize: everything on screen, nothing on top
/// of anything else, no text wider than its box, and badges that keep their shape.
/// </summary>
public class RaceHudLayoutTests
{
    /// <summary>
    /// The two lists name what is shown together during and before the race; only elements within
    /// one list are tested for overlap.
    /// </summary>
    private static readonly string[] RaceElements = ["Title", "Race/Progress", "Race/Place", "Race/Speed"];
    private static readonly string[] StartElements = ["Title", "Tutorial/Hint"];

    private readonly UIRacePanel _panel;

    public RaceHudLayoutTests()
    {
        TestScene.Start(new EngineOptions { ScreenWidth = 540, ScreenHeight = 960 });
        GameContent.Register();
        var canvas = new GameObject("UIManager").AddComponent<Canvas>();
        var template = ContentLibrary.Current.LoadTemplate("ui/race_panel");
        _panel = GameObject.Instantiate(template, canvas.Transform).GetComponent<UIRacePanel>()!;
        // The widest texts the race writes.
        _panel.levelTitle!.Value = "LEVEL 888";
        _panel.speedDisplay!.Value = UIRacePanel.SpeedText(1.5f);
        _panel.positionDisplay!.Value = UIRacePanel.PositionText(5);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(1200, 1600)]
    [InlineData(2560, 1080)]
    public void The_hud_fits_the_screen_without_overlaps_before_and_during_the_race(int width, int height)
    {
        Screen.SetSize(width, height);
        Engine.RunFrame();
        CheckLayout(StartElements);

        // No race runs here, so the title's race height is set by hand; its width stays as
        // authored.
        _panel.levelTitle!.RectTransform.SizeDelta = _panel.levelTitle.RectTransform.SizeDelta with { Y = UIRacePanel.RaceTitleHeight };
        Engine.RunFrame();
        CheckLayout(RaceElements);
    }

    [Fact]
    public void A_resized_window_lays_the_hud_out_again()
    {
        Engine.RunFrame();
        var portrait = Bounds("Race/Speed");
        Screen.SetSize(1920, 1080);
        Engine.RunFrame();
        var landscape = Bounds("Race/Speed");
        // The right margin grows with the screen: 36 at 1920 x 1080 puts the edge at 1884, and 18
        // at 540 x 960 puts it at 522.
        Assert.Equal(1920 - 36, landscape.XMax, 1);
        Assert.Equal(540 - 18, portrait.XMax, 1);
        CheckLayout(StartElements);
        Screen.SetSize(540, 960);
        Engine.RunFrame();
        Assert.Equal(portrait.XMax, Bounds("Race/Speed").XMax, 1);
    }

    private void CheckLayout(string[] elements)
    {
        var screen = new Keel.UI.Rect(0, 0, Screen.Width, Screen.Height);
        for (int i = 0; i < elements.Length; i++)
        {
            var a = Bounds(elements[i]);
            Assert.True(a.XMin >= screen.XMin && a.YMin >= screen.YMin && a.XMax <= screen.XMax && a.YMax <= screen.YMax,
                $"{elements[i]} {a} leaves the {Screen.Width} x {Screen.Height} screen");
            // Starting at i + 1 compares each pair once and never an element with itself.
            for (int j = i + 1; j < elements.Length; j++)
            {
                var b = Bounds(elements[j]);
                // Two boxes are apart when one axis separates them. Touching counts as apart: a
                // box ending at 100 and another starting at 100 pass.
                bool apart = a.XMax <= b.XMin || b.XMax <= a.XMin || a.YMax <= b.YMin || b.YMax <= a.YMin;
                Assert.True(apart, $"{elements[i]} {a} overlaps {elements[j]} {b} on {Screen.Width} x {Screen.Height}");
            }
        }
        // Inactive texts are measured too, so both phases are covered on every call. BestFit texts
        // are skipped, and the lower bound of 1 rejects a text with no width.
        foreach (var text in _panel.GetComponentsInChildren<Text>(includeInactive: true))
        {
            if (text.BestFit) continue;
            Assert.InRange(text.PreferredWidth, 1f, text.RectTransform.Rect.Width);
        }
        foreach (var badge in new[] { "Race/Place", "Race/Speed", "Tutorial/Hint" })
        {
            var rect = Bounds(badge);
            var authored = Element(badge).SizeDelta;
            // Compares proportions, not sizes: a badge authored 200 x 100 may be drawn 400 x 200,
            // but not 400 x 220.
            Assert.Equal(authored.X / authored.Y, rect.Width / rect.Height, 0.001f);
        }
    }

    private Keel.UI.Rect Bounds(string path) => Element(path).GetWorldBounds();

    private RectTransform Element(string path)
    {
        var node = _panel.Transform;
        // Walks down one child name at a time, so "Race/Place" finds Race under the panel and then
        // Place under Race.
        foreach (var name in path.Split('/')) node = node.Find(name)!;
        return node.GameObject.GetComponent<RectTransform>()!;
    }
}
