/*
 * Pins down when a MeshRenderer draws with a shared material and when with a copy of its own.
 * Reading Material makes the copy and keeps it, while assigning SharedMaterial drops it again. The
 * tests change one side and check that the other side, other renderers and the render queue see
 * what they should. The last two turn to Material itself: its copy constructor and its scrolling
 * texture offset.
 */
using System.Numerics;
using System.Reflection;
using Keel.Rendering;
using Keel.Scenes;

namespace Keel.Tests.Rendering;

public class MeshRendererMaterialTests
{
    private readonly Material _shared = new(new Color(0.2f, 0.4f, 0.6f), "hull") { Glossiness = 0.7f };

    public MeshRendererMaterialTests()
    {
        // xUnit builds a new instance of the class for each test case, so each one gets a newly
        // started scene and its own _shared.
        TestScene.Start();
    }

    private MeshRenderer Box(string name, float z)
    {
        var obj = Primitives.CreateObject(PrimitiveKind.Box, name, _shared);
        obj.Transform.Position = new Vector3(0, 0, z);
        return obj.GetComponent<MeshRenderer>()!;
    }

    [Fact]
    public void Fading_one_renderers_own_material_leaves_the_others_and_is_what_gets_drawn()
    {
        var fading = Box("fading", 10f);
        var other = Box("other", 12f);

        // This read makes the copy, so the changes below reach one renderer although both boxes
        // were created with _shared.
        var own = fading.Material;
        own.Color = own.Color.WithAlpha(0.25f);
        own.Transparent = true;

        Assert.Same(own, fading.Material);
        Assert.Same(own, fading.SharedMaterial);
        Assert.True(fading.HasOwnMaterial);
        Assert.Equal(0.7f, own.Glossiness);
        Assert.Equal(1f, _shared.Color.A);
        Assert.Same(_shared, other.SharedMaterial);
        Assert.False(other.HasOwnMaterial);

        var queue = new RenderQueueBuilder();
        queue.Build(new GameObject("cam").AddComponent<Camera>());
        // Each box lands in a different list: the untouched one is still opaque, the faded one
        // went to the transparent list with its copy.
        Assert.Same(_shared, Assert.Single(queue.Opaque.ToArray()).Material);
        Assert.Same(own, Assert.Single(queue.Transparent.ToArray()).Material);
    }

    [Fact]
    public void A_new_shared_material_replaces_the_own_copy_and_a_later_read_copies_it()
    {
        var renderer = Box("box", 10f);
        var first = renderer.Material;
        var replacement = new Material(Color.Red, "red");

        renderer.SharedMaterial = replacement;
        Assert.False(renderer.HasOwnMaterial);
        var second = renderer.Material;

        Assert.NotSame(first, second);
        Assert.NotSame(replacement, second);
        // The second copy is taken from the replacement, so it is red and named after it; nothing
        // of the first copy survives.
        Assert.Equal(Color.Red, second.Color);
        Assert.Equal("red (Instance)", second.AssetName);
    }

    [Fact]
    public void A_renderer_without_material_copies_the_default_and_copies_of_objects_make_their_own()
    {
        var bare = new GameObject("bare").AddComponent<MeshRenderer>();
        // With no material assigned the copy is made from Material.Default, which must stay white
        // for other renderers that fall back on it.
        bare.Material.Color = Color.Red;
        Assert.Equal(Color.White, Material.Default.Color);

        var original = Box("original", 10f);
        original.Material.Color = Color.Green;
        var copy = GameObject.Instantiate(original.GameObject).GetComponent<MeshRenderer>()!;
        Assert.Equal(Color.Green, copy.SharedMaterial!.Color);
        // The clone starts out green like its source; writing through its Material must give it a
        // copy of its own, or the original would turn blue too.
        copy.Material.Color = Color.Blue;
        Assert.Equal(Color.Green, original.Material.Color);
    }

    // A setting the copy forgets would silently snap an object's look when it is faded.
    [Fact]
    public void The_copy_keeps_every_setting_and_gets_its_own_id()
    {
        // A property left at its default here would compare equal even if the copy missed it, so a
        // new setting needs a differing value in this list.
        var source = new Material("source")
        {
            Color = Color.Red, Texture = Texture.FromColors(1, 1, new[] { Color.White }), TextureScale = new Vector2(2, 3),
            TextureOffset = new Vector2(0.5f, 0.25f), TextureScroll = new Vector2(0.1f, -0.2f), UseVertexColors = false, Transparent = true, Unlit = true,
            DoubleSided = true, Emission = Color.Green, Glossiness = 0.9f, ReceivesFog = false, RenderQueue = 7,
        };
        var copy = new Material(source);
        foreach (var p in typeof(Material).GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (p.Name == nameof(Material.Id)) continue;
            Assert.True(Equals(p.GetValue(source), p.GetValue(copy)), $"{p.Name} was not copied");
        }
        Assert.NotEqual(source.Id, copy.Id);
    }

    [Theory]
    [InlineData(0.0, 0.5f, 0.25f)]
    [InlineData(2.5, 0.8125f, 0.6875f)]  // 0.5 + 0.3125, 0.25 + 0.4375 (-1.5625 wrapped)
    [InlineData(1e9, 0.5f, 0.25f)]       // a billion seconds in: whole turns drop out, no float drift
    public void A_scrolling_texture_moves_its_offset_with_game_time_wrapped_into_one_repeat(double seconds, float x, float y)
    {
        var material = new Material { TextureOffset = new Vector2(0.5f, 0.25f), TextureScroll = new Vector2(0.125f, -0.625f) };
        // At 1e9 seconds the scroll is 125,000,000 and -625,000,000 repeats, both whole, so the
        // starting offset comes back.
        var offset = material.OffsetAt(seconds);
        Assert.Equal(x, offset.X, 1e-4f);
        Assert.Equal(y, offset.Y, 1e-4f);
        Assert.Equal(material.TextureOffset, new Material { TextureOffset = material.TextureOffset }.OffsetAt(seconds));
    }
}
