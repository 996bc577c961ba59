/*
 * Tests how a content library turns JSON documents into assets, curves, meshes and listings. Each
 * test writes documents into its own ContentFolder, loads them by id through that folder's
 * Library, and compares the objects. An id is the path below the root without its extension. Much
 * of the checking is about identity: a document or mesh reached by several routes has to be one
 * shared instance. xUnit creates the class anew for each test, so the engine is reset before it
 * and the folder disposed after it.
 */
using System.Numerics;
using Keel.Content;
using Keel.Rendering;
using Keel.Scenes;
using Keel.Tweening;

namespace Keel.Tests.Content;

public class AssetLoadingTests : IDisposable
{
    private readonly ContentFolder _content = new();

    public AssetLoadingTests() => Engine.Reset();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void An_asset_document_sets_its_members_and_resolves_its_references()
    {
        // The image file holds plain text, which works because loading only resolves its path. The
        // documents name their type both as the short "Track" and by its full name, and both forms
        // must resolve.
        _content
            .WriteFile("textures/wood.png", "not decoded by the loader")
            .Write("boats/red", """{ "kind": "template", "components": [ { "type": "Probe" } ] }""")
            .Write("textures/wood", """{ "kind": "asset", "type": "Texture", "texture": "textures/wood.png", "mipmaps": false }""")
            .Write("levels/level_02", """{ "kind": "asset", "type": "Track", "title": "Second", "look": { "texture": { "asset": "textures/wood" } } }""")
            .Write("levels/level_01", """
                {
                  "kind": "asset",
                  "type": "Keel.Tests.Content.Track",
                  "title": "Harbour",
                  "par": 42.5,
                  "segments": ["segments/start", "segments/straight_a"],
                  "next": { "asset": "levels/level_02" },
                  "boat": { "template": "boats/red" },
                  "look": { "color": [0.5, 0.25, 1], "texture": { "texture": "textures/wood.png", "filter": "Point", "wrap": "Clamp" }, "unlit": true }
                }
                """);

        var level = _content.Library.LoadAsset<Track>("levels/level_01");

        Assert.Equal(("levels/level_01", "Harbour", 42.5f), (level.AssetName, level.title, level.Par));
        Assert.Equal(["segments/start", "segments/straight_a"], level.segments);
        // A reference yields the very instance that a direct load of the same id returns.
        Assert.Same(_content.Library.LoadAsset<Track>("levels/level_02"), level.next);
        Assert.Equal("Second", level.next!.title);
        Assert.Same(_content.Library.LoadTemplate("boats/red"), level.boat);
        Assert.Equal(new Color(0.5f, 0.25f, 1f), level.look!.Color);
        Assert.True(level.look.Unlit);
        var texture = level.look.Texture!;
        Assert.Equal(Path.Combine(_content.Root, "textures/wood.png"), texture.ResolvedPath);
        Assert.Equal((TextureFilterMode.Point, TextureWrapMode.Clamp), (texture.Filter, texture.Wrap));
        var textureAsset = _content.Library.LoadAsset<Texture>("textures/wood");
        Assert.Same(textureAsset, level.next.look!.Texture);
        Assert.False(textureAsset.Mipmaps);
        // The inline texture carries its own filter and wrap settings, so it stays apart from the
        // texture asset although both name the same image file.
        Assert.NotSame(texture, textureAsset);
        Assert.True(level.loaded);
        Assert.Same(level, _content.Library.LoadAsset<Track>("levels/level_01"));
        // Asking by the base type must find the same cached instance, not build a second one.
        Assert.Same(level, _content.Library.LoadAsset<Asset>("levels/level_01"));
    }

    /// <summary>
    /// Linear runs from (0, 0) to (2, 4), giving 2 at time 1. Ease-in-out is 3t² − 2t³, at 0.25
    /// 0.1875 − 0.03125 = 0.15625. Constant holds 3 from time 0 to 1. The fourth case lists its
    /// keys out of time order and still gives 5 halfway. Slopes of 1 at both ends make a straight
    /// line. An infinite out tangent makes a step, so the value stays 1 until the key at time 1.
    /// </summary>
    [Theory]
    [InlineData("""{ "linear": [0, 0, 2, 4] }""", 1f, 2f)]
    [InlineData("""{ "easeInOut": [0, 0, 1, 1] }""", 0.25f, 0.15625f)]
    [InlineData("""{ "constant": [0, 1, 3] }""", 0.5f, 3f)]
    [InlineData("""{ "keys": [[1, 10], [0, 0, 0, 0]] }""", 0.5f, 5f)]
    [InlineData("""[ { "time": 0, "value": 0, "out": 1 }, { "time": 1, "value": 1, "in": 1 } ]""", 0.5f, 0.5f)]
    [InlineData("""{ "keys": [[0, 1, 0, "Infinity"], [1, 2]] }""", 0.9f, 1f)]
    public void Curves_are_read_from_keys_or_shorthands(string json, float time, float value)
    {
        // In a raw string with two dollar signs single braces are plain JSON text, and only the
        // doubled ones insert the case's curve.
        _content.Write("probe", $$"""{ "kind": "template", "components": [ { "type": "Probe", "curve": {{json}} } ] }""");

        var curve = _content.Library.LoadTemplate<Probe>("probe").curve!;

        Assert.Equal(value, curve.Evaluate(time), 4);
    }

    [Fact]
    public void Meshes_are_shared_primitives_shaped_primitives_or_inline_data()
    {
        // The tile is included twice, so every mesh in it can be compared between two copies. Its
        // inline mesh gives no normals, leaving the loader to derive them.
        _content
            .Write("props/tile", """
                {
                  "kind": "template",
                  "components": [ { "type": "Probe", "mesh": { "mesh": {
                    "vertices": [[0, 0, 0], [0, 0, 1], [1, 0, 0]], "indices": [0, 1, 2], "uvs": [[0, 0], [0, 1], [1, 0]] } } } ],
                  "children": [
                    { "name": "Box", "components": [ { "type": "MeshRenderer", "mesh": { "mesh": { "primitive": "box", "size": [2, 1, 4] } } } ] },
                    { "name": "Ball", "components": [ { "type": "MeshRenderer", "mesh": { "mesh": "primitive:sphere" } } ] }
                  ]
                }
                """)
            .Write("segments/tiles", """{ "kind": "template", "children": [ { "include": "props/tile" }, { "include": "props/tile" } ] }""");

        var tiles = _content.Library.LoadTemplate("segments/tiles").Transform.Children;
        var first = tiles[0].GameObject;
        var second = tiles[1].GameObject;

        var inline = first.GetComponent<Probe>()!.mesh!;
        Assert.Equal(3, inline.VertexCount);
        Assert.Equal(new Vector2(0, 1), inline.Uvs[1]);
        // The winding order sets the direction: (0, 0, 1) × (1, 0, 0) = (0, 1, 0), so the triangle
        // faces up. Swapping two indices would turn the normals down.
        Assert.All(inline.Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.Same(inline, second.GetComponent<Probe>()!.mesh);
        var box = first.Transform.Find("Box")!.GameObject.GetComponent<MeshRenderer>()!.Mesh!;
        Assert.Equal(new Vector3(2, 1, 4), box.Bounds.Size);
        Assert.Same(box, second.Transform.Find("Box")!.GameObject.GetComponent<MeshRenderer>()!.Mesh);
        // The short form refers to the engine-wide primitive, whereas the sized box above is a
        // mesh of its own, shared by the copies of its document.
        Assert.Same(Primitives.SharedMesh(PrimitiveKind.Sphere), first.Transform.Find("Ball")!.GameObject.GetComponent<MeshRenderer>()!.Mesh);
    }

    [Fact]
    public void Documents_are_listed_by_id_with_their_kind_and_every_readable_one_loads()
    {
        // Documents are written out of order so that the sorted listing below means something, and
        // the text file must not be listed at all.
        _content
            .Write("segments/straight_b", """{ "kind": "template" }""")
            .Write("segments/straight_a", """{ "kind": "template", "children": [ { "include": "props/buoy" } ] }""")
            .Write("props/buoy", """{ "kind": "template" }""")
            .Write("levels/level_01", """{ "kind": "asset", "type": "Track" }""")
            .Write("broken", """{ "kind": """)
            .WriteFile("notes.txt", "not a document");

        var all = _content.Library.EnumerateDocuments();
        var templates = _content.Library.EnumerateDocuments(ContentKind.Template);
        var segments = _content.Library.EnumerateDocuments(folder: "segments");

        Assert.Equal(["broken", "levels/level_01", "props/buoy", "segments/straight_a", "segments/straight_b"], all.Select(d => d.Id));
        // A document that can't be parsed is still listed, with an unknown kind and the problem,
        // so that one broken file doesn't hide the rest.
        Assert.Equal(ContentKind.Unknown, all[0].Kind);
        Assert.Contains("bad JSON", all[0].Problem);
        Assert.Equal(new ContentDocumentInfo("levels/level_01", ContentKind.Asset, "Track", null), all[1]);
        Assert.Equal(["props/buoy", "segments/straight_a", "segments/straight_b"], templates.Select(d => d.Id));
        Assert.Equal(["segments/straight_a", "segments/straight_b"], segments.Select(d => d.Id));
        // The listing has to agree with the loader: what it marks unknown throws on load, and
        // everything else loads.
        foreach (var document in all)
        {
            if (document.Kind == ContentKind.Unknown) Assert.Throws<ContentException>(() => _content.Library.Load(document.Id));
            else Assert.NotNull(_content.Library.Load(document.Id));
        }
    }

    [Fact]
    public void The_current_library_reads_the_content_folder_by_default()
    {
        var library = new ContentLibrary();

        // RootFolder has no trailing separator, so it is trimmed from the expected path before
        // comparing.
        Assert.Equal(Path.TrimEndingDirectorySeparator(Keel.Platform.DataPaths.ContentFolder), library.RootFolder);
        // Current is static and outlives the test, so the earlier library is put back at the end.
        var previous = ContentLibrary.Current;
        ContentLibrary.Current = _content.Library;
        Assert.Same(_content.Library, ContentLibrary.Current);
        ContentLibrary.Current = previous;
    }
}
