/*
 * Feeds marked-up strings to the rich text parser and checks the spans it writes into a list
 * supplied by the caller. A span points into the source text by start and length, or carries a
 * sprite, along with the size, colour and weight in force there. Describe flattens the spans into
 * one string, so a test row can state the whole result.
 */
using Keel.Rendering;
using Keel.UI;

namespace Keel.Tests.UI;

public class RichTextParserTests
{
    private readonly RichTextParser _parser = new();
    private readonly List<TextSpan> _spans = new();
    private readonly SpriteAsset _sprites = new();

    /// <summary>
    /// The tag looks the sprite up by "coin", while the expected strings show the sprite's own
    /// asset name, Circle.
    /// </summary>
    public RichTextParserTests() => _sprites.Add("coin", SpriteFactory.Circle(32));

    /// <summary>
    /// Uses a base size of 100, so 150% reads as 150. Colour and bold are printed only when set.
    /// </summary>
    private string Describe(string text)
    {
        _parser.Parse(text, 100f, richText: true, _sprites, _spans);
        return string.Join(" | ", _spans.Select(s =>
            (s.IsSprite ? $"[{s.Sprite!.AssetName}]" : text.Substring(s.Start, s.Length)) +
            $" {s.Size}" + (s.HasColor ? $" {Hex(s.Color)}" : "") + (s.Bold ? " b" : "")));
    }

    /// <summary>
    /// Rounds rather than truncates, so a byte such as 80 hex survives the trip through a float.
    /// </summary>
    private static string Hex(Color c) => $"#{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}{(int)MathF.Round(c.A * 255):X2}";

    /// <summary>
    /// A closing tag restores the style around it, as the nested row shows; a tag left open applies
    /// to the end.
    /// </summary>
    [Theory]
    [InlineData("1<size=50>ST</size>", "1 100 | ST 50")]
    [InlineData("250<size=50>KM/H</size>", "250 100 | KM/H 50")]
    [InlineData("a<size=150%>b</size>", "a 100 | b 150")]
    [InlineData("<color=#FF000080>red</color> plain", "red 100 #FF000080 |  plain 100")]
    [InlineData("<color=yellow>Y</color>", "Y 100 #FFEB04FF")]
    [InlineData("<color=\"#0F0\">g</color>", "g 100 #00FF00FF")]
    [InlineData("<b>bold</b>", "bold 100 b")]
    [InlineData("+5 <sprite name=\"coin\">!", "+5  100 | [Circle] 100 | ! 100")]
    [InlineData("<sprite=coin>", "[Circle] 100")]
    [InlineData("<b><color=red>A<size=20>B</size>C</color>D</b>E", "A 100 #FF0000FF b | B 20 #FF0000FF b | C 100 #FF0000FF b | D 100 b | E 100")]
    [InlineData("<size=40>open", "open 40")]
    public void Tags_become_styled_runs(string text, string expected) => Assert.Equal(expected, Describe(text));

    [Theory]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("<size=big>x</size>", "<size=big>x</size>")]
    [InlineData("<color=#12>x</color>", "<color=#12>x</color>")]
    [InlineData("</b>x", "</b>x")]
    [InlineData("<i>x</i>", "<i>x</i>")]
    [InlineData("<size=50", "<size=50")]
    [InlineData("<<b>x", "<x")]
    public void Malformed_or_unknown_tags_show_as_text(string text, string shown)
    {
        // Literal text may come back in several spans, so they are joined before comparing. The
        // size check shows that a rejected size tag changes nothing.
        _parser.Parse(text, 100f, richText: true, _sprites, _spans);
        Assert.Equal(shown, string.Concat(_spans.Select(s => text.Substring(s.Start, s.Length))));
        Assert.All(_spans, s => Assert.Equal(100f, s.Size));
    }

    [Fact]
    public void A_sprite_missing_from_the_asset_is_left_out()
    {
        // The tag itself is consumed without leaving a span, yet it still splits the text around
        // it into two runs.
        Assert.Equal("a 100 | b 100", Describe("a<sprite name=\"gem\">b"));
    }

    [Fact]
    public void Without_rich_text_everything_is_literal()
    {
        _parser.Parse("<b>x</b>", 30f, richText: false, null, _spans);
        // The one span covers all 8 characters, tags included, and no sprite asset is needed.
        Assert.Equal(new TextSpan(0, 8, 30f, Color.White, false, false, null), Assert.Single(_spans));
    }
}
