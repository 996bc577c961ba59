/*
 * Checks font measuring and the text layout built on it: wrapping, best fit, mixed sizes and reuse
 * of an earlier layout. The tests share a centred label, 600 x 200 at size 60, change its
 * properties and read the layout or preferred size straight back without running a frame. Glyph
 * positions are relative to the centre of the rect, so the label's lines lie between x = -300 and
 * 300.
 */
using System.Numerics;
using Keel.UI;

namespace Keel.Tests.UI;

public class TextLayoutTests
{
    private readonly Text _text;

    public TextLayoutTests()
    {
        // Constructed for its side effect on the shared engine state, before the canvas is
        // created; the object itself is not needed.
        new UiScene();
        var canvas = UiScene.CreateCanvas();
        _text = UiScene.Add<Text>(UiScene.CreateRect("Label", canvas, Vector2.Zero, new Vector2(600, 200)));
        _text.FontSize = 60;
    }

    [Fact]
    public void The_bundled_font_is_read_and_measures_like_a_proportional_font()
    {
        var font = Font.Default;
        Assert.True(font.IsLoaded, "the bundled font should be found in the content folder");
        Assert.EndsWith("Comfortaa-Bold.ttf", font.FilePath);
        Assert.Equal(1000, font.Metrics!.UnitsPerEm);
        Assert.True(font.Advance('W', 100) > font.Advance('i', 100));
        Assert.True(font.HasCharacter('é'));
        // Advances scale in proportion to the size, which the width sums further down rely on.
        Assert.Equal(2 * font.Advance('A', 30), font.Advance('A', 60), 3);
        Assert.True(font.LineHeight(50) > font.Ascent(50) + font.Descent(50) - 0.01f);
    }

    [Fact]
    public void Text_width_grows_with_the_size_and_spacing()
    {
        _text.Value = "LEVEL 3";
        float at60 = _text.PreferredWidth;
        _text.FontSize = 120;
        Assert.Equal(2 * at60, _text.PreferredWidth, 2);
        _text.CharacterSpacing = 10;
        // Spacing is in hundredths of the font size: 10 at size 120 adds 12. It is added after
        // each of the 7 characters, the last one and the space included, which gives 84.
        Assert.Equal(2 * at60 + 7 * 12, _text.PreferredWidth, 2);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_keeps_lines_inside_the_width()
    {
        _text.Alignment = TextAnchor.UpperLeft;
        _text.Value = "the quick brown fox jumps over the lazy dog";
        var layout = _text.Layout;
        Assert.True(layout.LineCount > 1);
        // Glyphs on one line share a baseline. Y points up, so the highest baseline is the first
        // line.
        var lines = layout.Glyphs.GroupBy(g => g.Baseline).OrderByDescending(g => g.Key).ToList();
        Assert.Equal(layout.LineCount, lines.Count);
        var words = _text.Value.Split(' ');
        int w = 0;
        foreach (var line in lines)
        {
            var last = line.OrderBy(g => g.X).Last();
            Assert.True(last.X + last.Advance <= 300 + 0.01f, "a line runs past the rect");
            Assert.Equal(-300, line.Min(g => g.X), 2);
            // Each line holds whole words.
            var lineText = new string(line.OrderBy(g => g.X).Select(g => g.Character).ToArray());
            string expected = "";
            // Spaces leave no glyphs, so a line reads as its words run together. Words are taken
            // while they still fit the line's length; a word split over two lines would make the
            // comparison fail.
            while (w < words.Length && expected.Length + words[w].Length <= lineText.Length)
            {
                expected += words[w++];
            }
            Assert.Equal(expected, lineText);
        }
        // Confirms that no word was lost at the end.
        Assert.Equal(words.Length, w);

        _text.Wrap = false;
        Assert.Equal(1, _text.Layout.LineCount);
    }

    [Fact]
    public void A_long_word_is_broken_inside_when_no_space_allows_it()
    {
        // Ten wide letters cannot fit in a width of 100 at size 60, and there is no space to break
        // at.
        _text.RectTransform.SizeDelta = new Vector2(100, 400);
        _text.Value = "WWWWWWWWWW";
        Assert.True(_text.Layout.LineCount >= 3);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits()
    {
        _text.BestFit = true;
        _text.BestFitMinSize = 10;
        _text.BestFitMaxSize = 300;
        _text.Value = "LEVEL 3";
        float size = _text.ActualFontSize;
        Assert.InRange(size, 10, 300);
        // The probe has the label's rect and text but a fixed size, so it measures the chosen size
        // independently. That size must fit and one unit more must not.
        var probe = UiScene.Add<Text>(UiScene.CreateRect("Probe", _text.Canvas!, Vector2.Zero, new Vector2(600, 200)));
        probe.Value = "LEVEL 3";
        probe.FontSize = size;
        Assert.True(probe.PreferredWidth <= 600 && probe.PreferredHeight <= 200);
        probe.FontSize = size + 1;
        Assert.True(probe.PreferredWidth > 600 || probe.PreferredHeight > 200);
    }

    [Fact]
    public void A_place_label_draws_the_suffix_smaller_on_the_same_baseline()
    {
        _text.FontSize = 100;
        _text.Value = "1<size=50>ST</size>";
        var glyphs = _text.Layout.Glyphs;
        Assert.Equal("1ST", new string(glyphs.Select(g => g.Character).ToArray()));
        // The tags yield no glyphs, and each glyph carries the size of its own run.
        Assert.Equal(new[] { 100f, 50f, 50f }, glyphs.Select(g => g.Size));
        Assert.Single(glyphs.Select(g => g.Baseline).Distinct());
        var font = _text.Font;
        float width = font.Advance('1', 100) + font.Advance('S', 50) + font.Advance('T', 50);
        // The line is centred, so the first glyph starts half the total width left of the middle,
        // with each advance taken at its own size.
        Assert.Equal(-width / 2, glyphs[0].X, 2);
    }

    [Fact]
    public void The_layout_is_kept_while_nothing_changes()
    {
        _text.Value = "SPEED";
        int count = _text.Layout.LayoutCount;
        // Builds a separate string with the same characters, so the layout survives only if values
        // are compared and not references. Colour and position do not affect the layout either;
        // the rect's size does, and costs exactly one new pass.
        _text.Value = new string("SPEED".ToCharArray());
        _text.Color = Keel.Rendering.Color.Red;
        _text.RectTransform.AnchoredPosition = new Vector2(50, 0);
        Assert.Equal(count, _text.Layout.LayoutCount);
        _text.RectTransform.SizeDelta = new Vector2(300, 100);
        Assert.Equal(count + 1, _text.Layout.LayoutCount);
    }

    [Fact]
    public void A_damaged_font_file_falls_back_to_plain_metrics_with_a_warning()
    {
        using var folder = new TempDirectory("keel-font-");
        var path = folder.File("broken.ttf");
        File.WriteAllBytes(path, new byte[] { 0, 1, 0, 0, 0, 9, 1, 2, 3 });
        // Has to be in place before the font is loaded, or the warning would be missed.
        using var capture = new LogCapture();

        // Loading must not throw: the caller gets a usable font that still measures text but
        // reports itself as not loaded.
        var font = Font.Load(path);
        Assert.False(font.IsLoaded);
        Assert.True(font.Advance('A', 40) > 0);
        Assert.Contains(capture.Warnings, m => m.Contains("fallback"));
    }
}
