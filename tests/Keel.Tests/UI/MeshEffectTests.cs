/*
 * Checks how Shadow and Outline add offset, coloured copies to a graphic's mesh, and when that
 * mesh is rebuilt. The constructor makes a text and an image; tests add effects to them and read
 * Mesh, which brings itself up to date when read, so most checks need no frame. Effects apply in
 * component order, each working on what the earlier ones left. BuildCount is compared around a
 * change to show that it costs one build, or none.
 */
using System.Numerics;
using Keel.Rendering;
using Keel.Scenes;
using Keel.Tests.Content;
using Keel.UI;

namespace Keel.Tests.UI;

public class MeshEffectTests
{
    /// <summary>
    /// Four different components, so a swapped channel shows, and an alpha below 1, so that
    /// multiplying by other alphas is visible.
    /// </summary>
    private static readonly Color Ink = new(0.1f, 0.2f, 0.3f, 0.6f);
    private readonly Text _text;
    private readonly Image _image;

    public MeshEffectTests()
    {
        new UiScene();
        var canvas = UiScene.CreateCanvas();
        _text = UiScene.Add<Text>(UiScene.CreateRect("Label", canvas, Vector2.Zero, new Vector2(600, 200)));
        _text.Value = "GO";
        _image = UiScene.Add<Image>(UiScene.CreateRect("Panel", canvas, Vector2.Zero, new Vector2(300, 100)));
    }

    private static Vector2[] Offsets(Graphic g) => g.Mesh.Copies.ToArray().Select(c => c.Offset).ToArray();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_shadow_adds_one_copy_at_its_distance_in_its_colour(bool onText)
    {
        Graphic graphic = onText ? _text : _image;
        var shadow = graphic.GameObject.AddComponent<Shadow>();
        shadow.EffectColor = Ink;
        shadow.EffectDistance = new Vector2(5, -3);
        var copy = Assert.Single(graphic.Mesh.Copies.ToArray());
        Assert.Equal(new UIMeshCopy(new Vector2(5, -3), Ink, true), copy);
        // The copy is an offset and a colour, not more geometry: the image keeps its four
        // vertices.
        if (!onText) Assert.Equal(4, graphic.Mesh.Geometry.VertexCount);
    }

    [Fact]
    public void An_outline_adds_eight_copies_around_the_graphic_with_the_diagonals_on_the_ellipse()
    {
        var outline = _text.GameObject.AddComponent<Outline>();
        outline.EffectColor = Ink;
        // The negative x must make no difference, because the expected offsets start with +6 and
        // cover both sides.
        outline.EffectDistance = new Vector2(-6, 4);
        var copies = _text.Mesh.Copies.ToArray();
        Assert.Equal(8, copies.Length);
        Assert.All(copies, c => Assert.Equal(Ink, c.Color));
        // The square root of 0.5, about 0.707, puts the diagonals at (4.24, 2.83), on the ellipse
        // with radii 6 and 4 and not on the corners of its box.
        float d = MathF.Sqrt(0.5f);
        Vector2[] expected =
        [
            new(6, 0), new(-6, 0), new(0, 4), new(0, -4),
            new(6 * d, 4 * d), new(-6 * d, 4 * d), new(6 * d, -4 * d), new(-6 * d, -4 * d),
        ];
        // The order is compared as well as the values, with the straight offsets before the
        // diagonals.
        Assert.Equal(expected, Offsets(_text));
    }

    [Fact]
    public void A_shadow_after_an_outline_shadows_the_outlined_shape_under_everything()
    {
        var outline = _image.GameObject.AddComponent<Outline>();
        outline.EffectDistance = new Vector2(2, 2);
        // Added second on purpose: the shadow then repeats the eight outline copies as well as the
        // image, nine in all.
        var shadow = _image.GameObject.AddComponent<Shadow>();
        shadow.EffectColor = Ink;
        shadow.EffectDistance = new Vector2(0, -10);
        var copies = _image.Mesh.Copies.ToArray();
        Assert.Equal(8 + 9, copies.Length);
        // The shadow's nine (eight outline copies and the image itself, moved down) come first, so they draw lowest.
        Assert.All(copies[..9], c => Assert.Equal(Ink, c.Color));
        // The offsets add up: the first outline copy at (2, 0) moved by (0, -10). Index 8 is the
        // image's own shadow, and index 9 starts the untouched outline copies.
        Assert.Equal(new Vector2(2, -10), copies[0].Offset);
        Assert.Equal(new Vector2(0, -10), copies[8].Offset);
        Assert.All(copies[9..], c => Assert.Equal(outline.EffectColor, c.Color));
        Assert.Equal(new Vector2(2, 0), copies[9].Offset);
    }

    [Theory]
    [InlineData(true, 0.6f * 0.5f * 0.8f)]
    [InlineData(false, 0.6f * 0.8f)]
    public void A_copy_takes_the_group_alpha_and_the_graphic_alpha_only_when_asked(bool useGraphicAlpha, float alpha)
    {
        var shadow = _text.GameObject.AddComponent<Shadow>();
        shadow.EffectColor = Ink;
        shadow.UseGraphicAlpha = useGraphicAlpha;
        _text.Color = new Color(1f, 0f, 0f, 0.5f);
        // The second argument stands for the group alpha. The result is 0.6 * 0.5 * 0.8 = 0.24
        // with the graphic's alpha and 0.6 * 0.8 = 0.48 without; the text's red must not leak into
        // the copy's colour.
        var drawn = _text.Mesh.Copies[0].ColorFor(_text.Color, 0.8f);
        Assert.Equal((Ink.R, Ink.G, Ink.B), (drawn.R, drawn.G, drawn.B));
        Assert.Equal(alpha, drawn.A, 5);
    }

    [Fact]
    public void Switching_an_effect_off_or_removing_it_restores_the_plain_mesh()
    {
        // Copied to an array before any effect exists, so later builds cannot alter what is
        // compared.
        var plain = _image.Mesh.Geometry.Vertices.ToArray();
        var outline = _image.GameObject.AddComponent<Outline>();
        Assert.Equal(8, _image.Mesh.Copies.Length);
        outline.Enabled = false;
        Assert.Equal(0, _image.Mesh.Copies.Length);
        Assert.Equal(plain, _image.Mesh.Geometry.Vertices.ToArray());
        outline.Enabled = true;
        Assert.Equal(8, _image.Mesh.Copies.Length);
        // Removes the component at once, so the next line can check the mesh without running a
        // frame.
        GameObject.DestroyImmediate(outline);
        Assert.Equal(0, _image.Mesh.Copies.Length);
    }

    /// <summary>
    /// These names have to match the cases of the switch below; a name without a case would change
    /// nothing and fail the count.
    /// </summary>
    public static TheoryData<string> Changes => ["colour", "distance", "graphic alpha flag", "text", "rect size", "effect off"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_rebuilds_the_mesh_once(string change)
    {
        var shadow = _text.GameObject.AddComponent<Shadow>();
        // Builds the mesh with the shadow in place, so the count taken next is a settled baseline.
        _ = _text.Mesh;
        int builds = _text.Mesh.BuildCount;
        switch (change)
        {
            case "colour": shadow.EffectColor = Ink; break;
            case "distance": shadow.EffectDistance = new Vector2(1, 1); break;
            case "graphic alpha flag": shadow.UseGraphicAlpha = false; break;
            case "text": _text.Value = "STOP"; break;
            case "rect size": _text.RectTransform.SizeDelta = new Vector2(500, 200); break;
            case "effect off": shadow.Enabled = false; break;
        }
        Assert.Equal(builds + 1, _text.Mesh.BuildCount);
        // The read above has already used up the change, so further frames must not build again.
        Engine.RunFrames(3);
        Assert.Equal(builds + 1, _text.Mesh.BuildCount);
    }

    [Fact]
    public void Nothing_rebuilds_when_nothing_changed_or_only_the_graphic_colour_or_place_did()
    {
        var shadow = _image.GameObject.AddComponent<Shadow>();
        int builds = _image.Mesh.BuildCount;
        shadow.EffectColor = shadow.EffectColor;
        shadow.EffectDistance = shadow.EffectDistance;
        // Colour and position are not part of the built mesh, so changing them has to leave the
        // count alone.
        _image.Color = new Color(1, 1, 1, 0.25f);
        _image.RectTransform.AnchoredPosition = new Vector2(40, 40);
        _text.RectTransform.AnchoredPosition = new Vector2(40, 40);
        int textBuilds = _text.Mesh.BuildCount;
        Engine.RunFrames(3);
        Assert.Equal(builds, _image.Mesh.BuildCount);
        Assert.Equal(textBuilds, _text.Mesh.BuildCount);
        // Two changes before the next read of Mesh are merged into one build.
        _image.FillAmount = 0.5f;
        _image.Type = ImageType.Filled;
        Assert.Equal(builds + 1, _image.Mesh.BuildCount);
    }

    [Fact]
    public void Faux_bold_text_marks_every_glyph_bold_and_widens_the_line()
    {
        _text.FontSize = 50;
        float plain = _text.PreferredWidth;
        _text.Bold = true;
        Assert.All(_text.Layout.Glyphs, g => Assert.True(g.Bold));
        // Each glyph adds BoldAdvance times the font size to the line, and "GO" has two glyphs.
        Assert.Equal(plain + 2 * TextLayout.BoldAdvance * 50, _text.PreferredWidth, 3);
    }

    [Fact]
    public void Effects_are_authored_in_templates_and_copied_with_them()
    {
        using var content = new ContentFolder();
        content.Write("ui/title", """
            {
              "kind": "template",
              "components": [
                { "type": "RectTransform", "sizeDelta": [600, 200] },
                { "type": "Text", "value": "FINISH", "bold": true },
                { "type": "Outline", "effectColor": "#0A1A40E6", "effectDistance": [5, 3], "useGraphicAlpha": false },
                { "type": "Shadow", "effectDistance": [0, -8], "enabled": false }
              ]
            }
            """);
        var template = content.Library.LoadTemplate("ui/title");
        var copy = GameObject.Instantiate(template, RectTransform.Of(_text.Canvas!.GameObject).Transform);
        var outline = copy.GetComponent<Outline>()!;
        // The hex pairs 0A, 1A, 40 and E6 are 10, 26, 64 and 230 out of 255, with alpha last.
        Assert.Equal((new Color(10 / 255f, 26 / 255f, 64 / 255f, 230 / 255f), new Vector2(5, 3), false),
            (outline.EffectColor, outline.EffectDistance, outline.UseGraphicAlpha));
        // Matches the exact type, so the outline cannot be picked up even if it also counts as a
        // Shadow.
        Assert.Equal(new Vector2(0, -8), ((Shadow)copy.Components.Single(c => c.GetType() == typeof(Shadow))).EffectDistance);
        var text = copy.GetComponent<Text>()!;
        Assert.True(text.Bold);
        // Eight copies come from the outline alone: the shadow's disabled state has to survive the
        // copying, or there would be 8 + 9.
        Assert.Equal(8, text.Mesh.Copies.Length);
    }
}
