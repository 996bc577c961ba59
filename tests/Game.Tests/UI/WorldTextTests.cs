/*
 * Spawns floating and static texts in a small scene and checks their content, look, movement and
 * pooling. The constructor resets the engine, loads the templates and then the scene; tests call
 * the static spawn methods and step frames. A floating text lives for about a second and returns
 * to the pool of its template, so several tests depend on that lifetime, while a static label
 * stays until something else removes it.
 */
using System.Numerics;
using Keel;
using Keel.Platform;
using Keel.Rendering;
using Keel.Scenes;
using Keel.UI;
using T1;

namespace Game.Tests.UI;

public class WorldTextTests
{
    private readonly CommonResourcesData _common;

    public WorldTextTests()
    {
        GameTestScene.ResetEngine();
        _common = TextsScene.LoadTemplates();
        // Set before the scene is loaded, so that the templates are in place when it starts.
        TextsSceneManager.Templates = _common;
        TextsScene.Load();
    }

    /// <summary>
    /// Rounds up to whole frames and adds one, so an animation of exactly that length has finished:
    /// 0.5 s gives 31 frames.
    /// </summary>
    private static void RunSeconds(float seconds) => Engine.RunFrames((int)MathF.Ceiling(seconds * 60f) + 1);

    [Fact]
    public void A_world_text_shows_its_label_with_the_icon_where_the_text_says()
    {
        var coin = SpriteFactory.Circle(32, name: "coin");
        var text = WorldText.Spawn("+5 {0}", new Vector3(1, 2, 3), iconName: "coin")!;
        var mesh = text.GetTextMesh()!;
        // The sprites are attached after the spawn. The text value holds only a tag with the
        // icon's name, and the layout read further down turns it into the picture.
        mesh.SpriteAsset = new SpriteAsset();
        mesh.SpriteAsset.Add("coin", coin);

        Assert.Equal("+5 <sprite name=\"coin\">", mesh.Value);
        var glyphs = mesh.Layout.Glyphs;
        Assert.Equal(new[] { '+', '5' }, glyphs.Where(g => g.Sprite == null && g.Character != ' ').Select(g => g.Character));
        var icon = Assert.Single(glyphs, g => g.Sprite != null);
        Assert.Same(coin, icon.Sprite);
        Assert.True(icon.X > glyphs.First(g => g.Character == '5').X, "the icon follows the label");

        Assert.Equal(new Vector3(1, 2, 3), text.Transform.Position);
        Assert.Equal(5f, mesh.FontSize);
        Assert.Equal(WorldText.SPACING, mesh.CharacterSpacing);
        Assert.Equal(Color.White, mesh.Color);
        Assert.False(mesh.Overlay);
    }

    /// <summary>
    /// The conversion is a power of 2.2: 0.5 becomes 0.2176 and 0.25 becomes 0.0474, while 0 and 1
    /// stay as they are. The alpha passed in is dropped and the text is drawn with 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.2f, 0.2176f, 0.2176f, 0.2176f)]
    [InlineData(1f, 0f, 0.25f, 0.5f, 1f, 0f, 0.0474f)]
    public void Colours_are_taken_from_gamma_to_linear_and_drawn_opaque(float r, float g, float b, float a, float lr, float lg, float lb)
    {
        var mesh = WorldText.SpawnOverlay("x", Vector3.Zero, new Color(r, g, b, a))!.GetTextMesh()!;
        Assert.True(mesh.Overlay);
        Assert.Equal(lr, mesh.Color.R, 3);
        Assert.Equal(lg, mesh.Color.G, 3);
        Assert.Equal(lb, mesh.Color.B, 3);
        Assert.Equal(1f, mesh.Color.A);
    }

    [Fact]
    public void A_text_rises_two_metres_fades_and_goes_back_to_its_pool_for_the_next_spawn()
    {
        var text = WorldText.Spawn("Bonus", new Vector3(0, 3, 10))!;
        var mesh = text.GetTextMesh()!;
        // About halfway the text has risen roughly one of its two metres and is still opaque, so
        // the fade belongs to the later part of its life.
        RunSeconds(0.5f);
        Assert.InRange(text.Transform.Position.Y, 3.5f, 4.5f);
        Assert.Equal(1f, mesh.Alpha);

        // Together with the first wait this passes one second: the height has gone from 3 to 5 and
        // the text is back in its pool.
        RunSeconds(0.55f);
        Assert.Equal(5f, text.Transform.Position.Y, 3);
        Assert.Equal(0f, mesh.Alpha);
        Assert.False(text.GameObject.ActiveSelf);
        var pool = PoolManager.GetPool(_common.worldText!)!;
        Assert.Empty(pool.activeObjects);
        Assert.Single(pool.inactiveObjects);

        // The pool hands out the same object, so what the last run left behind, such as alpha 0
        // and the raised position, must be set anew. Red keeps its value because 0 and 1 do not
        // change in the colour conversion.
        var again = WorldText.Spawn("Again", new Vector3(4, 0, 0), new Color(1, 0, 0))!;
        Assert.Same(text, again);
        Assert.True(again.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(4, 0, 0), again.Transform.Position);
        Assert.Equal(new Color(1, 0, 0, 1), mesh.Color);
        Assert.Equal("Again", mesh.Value);
    }

    [Fact]
    public void Shadows_pick_the_shadow_font_only_when_both_fonts_are_set()
    {
        var template = GameObject.CreateTemplate("Shadowed").AddComponent<WorldText>();
        template.textMesh = template.GameObject.AddComponent<WorldTextMesh>();
        // Both fonts come from the same file, so the assertions compare references and not looks.
        var normal = Font.Load(Path.Combine(DataPaths.ContentFolder, Font.BundledFontFile));
        var shadow = Font.Load(Path.Combine(DataPaths.ContentFolder, Font.BundledFontFile));

        template.normalFont = normal;
        // With only the normal font set, a text asking for shadows keeps the default font and does
        // not get the normal one either.
        Assert.Same(Font.Default, WorldText.Spawn(template, "a", Vector3.Zero, withShadows: true)!.GetTextMesh()!.Font);

        template.shadowFont = shadow;
        Assert.Same(shadow, WorldText.Spawn(template, "b", Vector3.Zero, withShadows: true)!.GetTextMesh()!.Font);
        Assert.Same(normal, WorldText.Spawn(template, "c", Vector3.Zero)!.GetTextMesh()!.Font);
    }

    [Fact]
    public void A_static_label_stays_as_placed_under_the_loose_object_holder_or_the_given_parent()
    {
        var label = WorldText.SpawnStatic("Finish", new Vector3(0, 4, 50))!;
        var mesh = label.GetTextMesh()!;
        Assert.Same(The.Trashbin, label.Transform.Parent);
        Assert.Equal(new Vector3(0, 4, 50), label.Transform.Position);
        Assert.Equal(Quaternion.Identity, label.Transform.Rotation);
        Assert.Equal("Finish", mesh.Value);
        Assert.Equal(6f, mesh.FontSize);
        Assert.Equal(WorldText.STATIC_SPACING, mesh.CharacterSpacing);

        // Twice the life of a floating text, so a label that rose, faded or was returned would
        // show it.
        RunSeconds(2f);
        Assert.True(label.GameObject.ActiveSelf);
        Assert.Equal(4f, label.Transform.Position.Y);
        Assert.Equal(1f, mesh.Alpha);
        // Placing a static label has created no pool for the overlay template.
        Assert.Null(PoolManager.GetPool(_common.worldTextOverlay!));

        var boat = new GameObject("Boat").Transform;
        Assert.Same(boat, WorldText.SpawnStatic("1ST", Vector3.Zero, parent: boat)!.Transform.Parent);
    }

    [Fact]
    public void Fades_in_and_out_on_demand()
    {
        var label = WorldText.SpawnStatic("Go", Vector3.Zero)!;
        var mesh = label.GetTextMesh()!;
        // Passing false skips the animation: the alpha is 0 without a frame having run.
        label.FadeOut(false);
        Assert.Equal(0f, mesh.Alpha);
        label.FadeIn();
        // Eight frames are about 0.13 s, which catches the fade partway.
        Engine.RunFrames(8);
        Assert.InRange(mesh.Alpha, 0.2f, 0.8f);
        RunSeconds(0.2f);
        Assert.Equal(1f, mesh.Alpha);
        label.FadeOut();
        RunSeconds(0.3f);
        Assert.Equal(0f, mesh.Alpha);
    }

    [Fact]
    public void Text_with_a_stray_brace_or_no_icon_is_shown_as_written()
    {
        // A lone brace is an invalid format string for .NET and must not cost the text. Without an
        // icon the placeholder becomes nothing and the space before it stays.
        Assert.Equal("50% {off", WorldText.Spawn("50% {off", Vector3.Zero)!.GetTextMesh()!.Value);
        Assert.Equal("+5 ", WorldText.Spawn("+5 {0}", Vector3.Zero)!.GetTextMesh()!.Value);
    }

    [Fact]
    public void Texts_cut_short_by_a_scene_load_leave_the_pool_working()
    {
        // Still on show when the next scene loads, so it is destroyed while its pool counts it as
        // active. The pool has to forget it.
        var old = WorldText.Spawn("old", Vector3.Zero)!;
        TextsScene.Load("next");
        Assert.True(old.GameObject.IsDestroyed);
        var pool = PoolManager.GetPool(_common.worldText!)!;
        Assert.Empty(pool.activeObjects);

        var fresh = WorldText.Spawn("new", Vector3.Zero)!;
        Assert.False(fresh.GameObject.IsDestroyed);
        RunSeconds(1.05f);
        // Getting the same object back proves that the pool still takes texts in and gives them
        // out after the load.
        Assert.Same(fresh, WorldText.Spawn("again", Vector3.Zero));
    }

    [Fact]
    public void Without_templates_nothing_is_spawned()
    {
        The.Common = null;
        Assert.Null(WorldText.Spawn("x", Vector3.Zero));
        Assert.Null(WorldText.SpawnStatic("x", Vector3.Zero));
        Assert.Null(UIFloatingText.Spawn("x", Vector2.Zero));
    }
}
