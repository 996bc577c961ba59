/*
 * Builds a result screen from JSON documents and checks that it loads, lays out and takes a tap as
 * a player would see it. The constructor fills a temporary content folder with a font, a texture
 * and templates that refer to one another. The test then instantiates the screen, runs one engine
 * frame and compares positions with sums worked out from the authored sizes. Find reaches objects
 * by path, while InPanel and Near turn world bounds into comparable rectangles.
 */
using System.Numerics;
using Keel.Platform;
using Keel.Rendering;
using Keel.Scenes;
using Keel.Tests.UI;
using Keel.UI;

namespace Keel.Tests.Content;

public class ScreenTemplateTests : IDisposable
{
    private readonly ContentFolder _content = new();
    /// <summary>
    /// The expected positions in the test are worked out from this 1080 x 1920 size, so the two
    /// must change together.
    /// </summary>
    private readonly UiScene _ui = new(1080, 1920);

    public ScreenTemplateTests()
    {
        var bundled = Path.Combine(DataPaths.ContentFolder, Font.BundledFontFile);
        // The empty text is only there to make the fonts folder, which WriteFile creates and
        // File.Copy would not.
        _content.WriteFile("fonts/Title.ttf", "");
        // Must overwrite, because the line above has just created an empty file of this name.
        File.Copy(bundled, Path.Combine(_content.Root, "fonts/Title.ttf"), overwrite: true);
        Directory.CreateDirectory(Path.Combine(_content.Root, "textures/ui"));
        File.Copy(Path.Combine(DataPaths.ContentFolder, "textures/planks.png"), Path.Combine(_content.Root, "textures/ui/panel.png"));
        // The title takes its font through the asset "ui/fonts/title", the button label straight
        // from the file, so the test can compare the two routes. "ui/button" is included twice
        // under different names, and its "." reference must point to its own root each time.
        _content
            .Write("ui/fonts/title", """{ "kind": "asset", "type": "Font", "file": "fonts/Title.ttf" }""")
            .Write("ui/sprites/panel", """
                { "kind": "asset", "type": "Sprite", "texture": "textures/ui/panel.png", "region": [0, 0, 48, 40], "border": [12, 10, 12, 10] }
                """)
            .Write("ui/button", """
                {
                  "kind": "template",
                  "components": [
                    { "type": "Image", "sprite": { "asset": "ui/sprites/panel" }, "imageType": "Sliced", "color": "#3080FF" },
                    { "type": "Button", "targetGraphic": { "ref": "." } },
                    { "type": "LayoutElement", "preferredWidth": 200, "preferredHeight": 90 }
                  ],
                  "children": [
                    { "name": "Label", "components": [
                        { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                        { "type": "Text", "text": "OK", "font": "fonts/Title.ttf", "fontSize": 40, "color": "white" } ] }
                  ]
                }
                """)
            .Write("ui/result", """
                {
                  "kind": "template",
                  "name": "ResultScreen",
                  "components": [ { "type": "Canvas", "sortingOrder": 10 } ],
                  "children": [
                    { "name": "Panel",
                      "components": [
                        { "type": "RectTransform", "anchorMin": [0.5, 1], "anchorMax": [0.5, 1], "pivot": [0.5, 1], "anchoredPosition": [0, -100] },
                        { "type": "Image", "sprite": { "asset": "ui/sprites/panel" }, "imageType": "Sliced", "color": "#203040E0" },
                        { "type": "VerticalLayoutGroup", "padding": { "left": 40, "right": 40, "top": 30, "bottom": 30 }, "spacing": 20,
                          "childAlignment": "UpperCenter", "childForceExpandWidth": false, "childForceExpandHeight": false },
                        { "type": "ContentSizeFitter", "horizontalFit": "PreferredSize", "verticalFit": "PreferredSize" }
                      ],
                      "children": [
                        { "name": "Title", "components": [
                            { "type": "Text", "text": "LEVEL COMPLETE", "font": { "asset": "ui/fonts/title" }, "fontSize": 60, "color": "#FFD040", "wrap": false } ] },
                        { "name": "Places", "components": [
                            { "type": "GridLayoutGroup", "cellSize": [150, 80], "spacing": [10, 10], "constraint": "FixedColumnCount", "constraintCount": 3 } ],
                          "children": [ { "name": "First" }, { "name": "Second" }, { "name": "Third" }, { "name": "Fourth" } ] },
                        { "name": "Buttons", "components": [
                            { "type": "HorizontalLayoutGroup", "spacing": 30, "childForceExpandWidth": false, "childForceExpandHeight": false } ],
                          "children": [ { "include": "ui/button", "name": "Retry" }, { "include": "ui/button", "name": "Next" } ] }
                      ] }
                  ]
                }
                """);
    }

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Tries the whole path at once, then falls back to walking it name by name. The fallback also
    /// runs when the object was found but has no RectTransform.
    /// </summary>
    private static RectTransform Find(GameObject root, string path) => root.Transform.Find(path)?.GameObject.GetComponent<RectTransform>()
        ?? Walk(root.Transform, path.Split('/'));

    private static RectTransform Walk(Transform t, string[] names)
    {
        // Throws with the missing name and its parent, which tells more than a null reference
        // later in the test.
        foreach (var name in names) t = t.Find(name) ?? throw new InvalidOperationException($"no child '{name}' under '{t.GameObject.Name}'");
        return t.GameObject.GetComponent<RectTransform>()!;
    }

    private static void Near(Rect expected, Rect actual)
    {
        // Layout adds and halves floats, so each of the four values may differ by just under 0.01.
        bool near = MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f
                    && MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f;
        Assert.True(near, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void A_screen_authored_as_a_template_is_instantiated_laid_out_and_usable()
    {
        var template = _content.Library.LoadTemplate("ui/result");
        var screen = GameObject.Instantiate(template);
        // Layout needs a frame to run, so sizes and bounds are read only after this.
        Engine.RunFrame();

        Assert.Equal(10, screen.GetComponent<Canvas>()!.SortingOrder);
        var panel = Find(screen, "Panel");
        var title = Find(screen, "Panel/Title").GameObject.GetComponent<Text>()!;
        var label = Find(screen, "Panel/Buttons/Retry/Label").GameObject.GetComponent<Text>()!;
        var image = panel.GameObject.GetComponent<Image>()!;

        // References by id and by path share one font and one sprite.
        Assert.True(title.Font.IsLoaded);
        // The same instance is required, not merely an equal font.
        Assert.Same(title.Font, label.Font);
        Assert.EndsWith("Title.ttf", title.Font.FilePath);
        Assert.Equal(60, title.FontSize);
        Assert.Equal(Color.TryParseHtml("#FFD040", out var gold) ? gold : default, title.Color);
        Assert.Equal(ImageType.Sliced, image.Type);
        Assert.Equal("ui/sprites/panel", image.Sprite!.AssetName);
        Assert.Same(image.Sprite, Find(screen, "Panel/Buttons/Next").GameObject.GetComponent<Image>()!.Sprite);
        Assert.Equal(new Vector4(12, 10, 12, 10), image.Sprite.Border);

        // The panel fits its column: the title, a 3 x 2 grid of 150 x 80 cells and a row of two 200 x 90 buttons.
        float titleWidth = title.PreferredWidth, titleHeight = title.PreferredHeight;
        // 470 is the grid's width, 3 x 150 plus two gaps of 10. The button row needs only 2 x 200
        // + 30 = 430, so the widest child is either the grid or the title, whose width depends on
        // the font.
        float inner = MathF.Max(titleWidth, 470);
        // The 80 is the left and right padding of 40 each. The height adds the padding of 30 at
        // both ends, two gaps of 20, the title, the grid's 2 x 80 + 10 = 170 and the buttons' 90.
        Assert.Equal(new Vector2(inner + 80, 30 + titleHeight + 20 + 170 + 20 + 90 + 30), panel.Rect.Size);
        // Top-centre of the 1080 x 1920 screen, 100 down.
        var bounds = panel.GetWorldBounds();
        // World Y grows upwards and a rectangle starts at its lower edge, so the panel's top is
        // 1920 - 100 = 1820 and its Y is that less its height.
        Near(new Rect(540 - (inner + 80) / 2, 1920 - 100 - bounds.Height, inner + 80, bounds.Height), bounds);

        // Children in the panel's space (left, top from its top-left corner), centred across.
        Near(new Rect(40 + (inner - titleWidth) / 2, 30, titleWidth, titleHeight), InPanel(panel, title.RectTransform));
        Near(new Rect(40 + (inner - 470) / 2, 30 + titleHeight + 20, 470, 170), InPanel(panel, Find(screen, "Panel/Places")));
        // The fourth cell wraps to the first column of the second row, one cell and one gap down:
        // 80 + 10 = 90.
        Near(new Rect(40 + (inner - 470) / 2, 30 + titleHeight + 20 + 90, 150, 80), InPanel(panel, Find(screen, "Panel/Places/Fourth")));
        var retry = Find(screen, "Panel/Buttons/Retry");
        var next = Find(screen, "Panel/Buttons/Next");
        float buttonsTop = 30 + titleHeight + 20 + 170 + 20;
        // With a title narrower than the grid, inner is 470 and the row starts at 40 + 20 = 60.
        Near(new Rect(40 + (inner - 430) / 2, buttonsTop, 200, 90), InPanel(panel, retry));
        // The second button starts one button and one gap further on: 200 + 30 = 230.
        Near(new Rect(40 + (inner - 430) / 2 + 230, buttonsTop, 200, 90), InPanel(panel, next));
        // The stretched label fills its button.
        Near(InPanel(panel, retry), InPanel(panel, label.RectTransform));

        // The laid-out button takes a tap where it is drawn.
        int clicks = 0;
        // Only Next gets a listener, so a tap that landed on Retry would leave the count at 0.
        next.GameObject.GetComponent<Button>()!.OnClick.AddListener(() => clicks++);
        var centre = next.GetWorldBounds().Center;
        _ui.Tap(centre);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Gives the child's place from the panel's top-left corner with Y growing downwards, the way
    /// the authored padding is counted. With the panel's top at 1820 and a child's top at 1790, Y
    /// is 1820 - 1790 = 30.
    /// </summary>
    private static Rect InPanel(RectTransform panel, RectTransform child)
    {
        var p = panel.GetWorldBounds();
        var c = child.GetWorldBounds();
        return new Rect(c.XMin - p.XMin, p.YMax - c.YMax, c.Width, c.Height);
    }
}
