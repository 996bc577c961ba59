/*
 * Covers SpriteRenderer from its world matrix to its draw item and its content format. The
 * constructor starts a scene with a camera, and the Sprite helper places a named object in front
 * of it. The matrix tests ask WorldMatrixFor directly and read directions out of the result with
 * Axes; the queue test goes through RenderQueueBuilder; the content tests load JSON from a
 * temporary folder. A sprite's quad faces along its local -Z, which the expected directions rest
 * on.
 */
using System.Numerics;
using Keel.Content;
using Keel.Effects;
using Keel.Rendering;
using Keel.Scenes;
using Keel.Tests.Content;
using Keel.UI;

namespace Keel.Tests.Rendering;

public class SpriteRendererTests
{
    private readonly Camera _camera;

    public SpriteRendererTests()
    {
        TestScene.Start();
        // The camera stays at the origin looking along +Z unless a test moves it, so sprites at
        // positive z are in view.
        _camera = new GameObject("cam").AddComponent<Camera>();
    }

    private static SpriteRenderer Sprite(string name, Vector3 position)
    {
        var obj = new GameObject(name);
        obj.Transform.Position = position;
        return obj.AddComponent<SpriteRenderer>();
    }

    // Where the drawn quad's face (local −Z), right (+X) and up (+Y) end up in the world.
    private static (Vector3 Face, Vector3 Right, Vector3 Up) Axes(in Matrix4x4 world) =>
        (Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, world)),
         Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitX, world)),
         Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, world)));

    /// <summary>
    /// Rotations leave small rounding errors, so directions and positions are compared by distance.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_shadow_turned_90_degrees_about_x_lies_flat_facing_up_at_its_size_and_scale()
    {
        var shadow = Sprite("shadow", new Vector3(1, 0.05f, 8));
        // A quarter turn about X carries the quad's face from -Z to +Y, so it lies on the ground
        // looking up.
        shadow.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        shadow.Transform.LocalScale = new Vector3(2, 2, 2);
        shadow.Size = new Vector2(1.5f, 0.5f);

        var world = shadow.WorldMatrixFor(_camera);

        Near(Vector3.UnitY, Axes(world).Face);
        // Size and scale multiply: 1.5 x 2 = 3 along the width and 0.5 x 2 = 1 along the height.
        Assert.Equal(3f, Vector3.TransformNormal(Vector3.UnitX, world).Length(), 4);
        Assert.Equal(1f, Vector3.TransformNormal(Vector3.UnitY, world).Length(), 4);
        Near(new Vector3(1, 0.05f, 8), world.Translation);
    }

    [Fact]
    public void Billboards_face_the_camera_and_upright_ones_turn_about_world_up_only()
    {
        _camera.Transform.Position = new Vector3(0, 10, -10);
        // The camera looks down at a slant, so full facing and upright facing give different
        // results.
        _camera.Transform.LookAt(new Vector3(0, 0, 10));
        var billboard = Sprite("label", new Vector3(0, 2, 10));
        billboard.Facing = SpriteFacing.Camera;
        // This rotation must have no effect: a sprite facing the camera takes its axes from the
        // camera instead of its own transform.
        billboard.Transform.LocalEulerAngles = new Vector3(0, 70, 30);
        var tree = Sprite("tree", new Vector3(0, 2, 10));
        tree.Facing = SpriteFacing.CameraUpright;

        var label = Axes(billboard.WorldMatrixFor(_camera));
        Near(-_camera.Transform.Forward, label.Face);
        Near(_camera.Transform.Right, label.Right);

        var upright = Axes(tree.WorldMatrixFor(_camera));
        Near(Vector3.UnitY, upright.Up);
        // Camera and tree both have x = 0, so once the difference in height is left out the
        // direction back to the camera is exactly -Z.
        Near(-Vector3.UnitZ, upright.Face);
        Near(Vector3.UnitX, upright.Right);
    }

    [Fact]
    public void Sprites_are_queued_with_their_own_tint_region_and_order_and_culled_like_meshes()
    {
        var texture = Texture.FromColors(4, 2, new Color[8]);
        // The full name is needed because Sprite alone means the helper method in this class. The
        // region is the right half of a 4 x 2 texture.
        var sheet = Keel.UI.Sprite.Create(texture, new Rect(2, 0, 2, 2));
        var shadow = Sprite("shadow", new Vector3(0, 0, 10));
        shadow.Sprite = sheet;
        shadow.Color = new Color(0, 0, 0, 0.5f);
        // The shadow is nearer than the glass at 12, so by distance it would be drawn after it;
        // the negative order puts it first.
        shadow.SortingOrder = -5;
        shadow.FlipX = true;
        var glass = Primitives.CreateObject(PrimitiveKind.Box, "glass", new Material(Color.White) { Transparent = true });
        glass.Transform.Position = new Vector3(0, 0, 12);
        var sign = Sprite("sign", new Vector3(0, 0, 14));
        sign.Transparent = false;
        sign.Color = Color.Red;
        Sprite("behind", new Vector3(0, 0, -10));
        Sprite("hidden", new Vector3(0, 0, 10)).Visible = false;
        Sprite("off", new Vector3(0, 0, 10)).Enabled = false;

        var queue = new RenderQueueBuilder();
        queue.Build(_camera);

        var transparent = queue.Transparent.ToArray();
        Assert.Equal(new[] { "shadow", "glass" }, transparent.Select(i => i.Renderer.Name));
        var m = transparent[0].Material;
        Assert.Same(texture, m.Texture);
        Assert.Equal(new Color(0, 0, 0, 0.5f), m.Color);
        // Flipping runs the region backwards: u = 0 samples 1 and u = 1 samples 1 - 0.5 = 0.5, the
        // right half mirrored.
        Assert.Equal(new Vector2(-0.5f, 1f), m.TextureScale);
        Assert.Equal(new Vector2(1f, 0f), m.TextureOffset);
        Assert.True(m.Unlit);
        // Transparent was turned off for the sign alone, so it is drawn with the opaque items and
        // keeps its own red tint.
        var opaque = Assert.Single(queue.Opaque.ToArray());
        Assert.Equal("sign", opaque.Renderer.Name);
        Assert.Equal(Color.Red, opaque.Material.Color);
        // The sprite behind the camera is counted as culled, the hidden and the disabled one are
        // not, as with meshes.
        Assert.Equal(1, queue.CulledCount);
    }

    [Fact]
    public void Content_authors_sprites_from_the_built_in_images_or_a_region_of_a_texture()
    {
        using var content = new ContentFolder();
        content.WriteFile("textures/sheet.png", "")
            .Write("props/marker", """
                { "kind": "template", "children": [
                  { "name": "Shadow", "rotation": [90, 0, 0], "components": [ { "type": "SpriteRenderer",
                      "sprite": "builtin:softDot", "color": "#00000080", "size": [2, 1], "sortingOrder": -5 } ] },
                  { "name": "Label", "components": [ { "type": "SpriteRenderer", "facing": "camera",
                      "sprite": { "texture": "textures/sheet.png", "region": [0, 0, 2, 2] } } ] } ] }
                """);
        // Replaces the empty text with real image bytes, which must happen before the template is
        // loaded, since the region needs a texture of known size.
        File.WriteAllBytes(Path.Combine(content.Root, "textures/sheet.png"), Convert.FromBase64String(TwoByFourPng));

        var marker = content.Library.LoadTemplate("props/marker");

        var shadow = marker.Transform.Find("Shadow")!.GameObject.GetComponent<SpriteRenderer>()!;
        // The built-in image is the very texture the particle effects use, not a second copy of
        // it.
        Assert.Same(ParticleSprites.Get(ParticleSprite.SoftDot), shadow.Sprite!.Texture);
        Assert.Equal(new Vector2(2, 1), shadow.Size);
        Assert.Equal(-5, shadow.SortingOrder);
        var label = marker.Transform.Find("Label")!.GameObject.GetComponent<SpriteRenderer>()!;
        Assert.Equal(SpriteFacing.Camera, label.Facing);
        // A region of 2 x 2 pixels in a 4 x 2 image covers half its width and its full height,
        // hence 0.5 and 1.
        Assert.Equal(new Rect(0, 0, 0.5f, 1f), label.Sprite!.UvRect);
    }

    [Theory]
    [InlineData("\"builtin:star\"", "$.components[0].sprite", "unknown built-in sprite 'star'")]
    [InlineData("{ \"texture\": \"textures/sheet.png\", \"region\": [0, 0, 0, 2] }", "$.components[0].sprite.region", "positive size")]
    [InlineData("{ \"image\": \"textures/sheet.png\" }", "$.components[0].sprite", "expected \"builtin:<name>\"")]
    public void A_bad_sprite_names_its_place(string sprite, string path, string reason)
    {
        using var content = new ContentFolder();
        content.WriteFile("textures/sheet.png", "")
            .Write("bad", $$"""{ "kind": "template", "components": [ { "type": "SpriteRenderer", "sprite": {{sprite}} } ] }""");
        // The reported path goes as deep as the fault: a region with zero width is blamed on
        // sprite.region, an unknown name or a missing texture key on the sprite as a whole.
        var e = Assert.Throws<ContentException>(() => content.Library.Load("bad"));
        Assert.Equal(path, e.JsonPath);
        Assert.Contains(reason, e.Reason);
    }

    // A 4 x 2 white PNG.
    private const string TwoByFourPng = "iVBORw0KGgoAAAANSUhEUgAAAAQAAAACCAYAAAB/qH1jAAAADklEQVR4nGP4jwYY0AUAHiAf4RadhQcAAAAASUVORK5CYII=";
}
