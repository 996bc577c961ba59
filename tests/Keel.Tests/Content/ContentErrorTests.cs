/*
 * Loads damaged documents through a ContentLibrary and checks that the ContentException names the
 * file, the JSON path and the reason. xUnit builds a new instance for each test case, so each case
 * gets its own folder, seeded by the constructor with one valid template and one valid asset and
 * disposed afterwards. The two theory tables are static and cannot reach that folder, so their
 * rows carry only document contents, which the test method writes under a fixed id before loading.
 * The remaining tests write their own documents to check byte order marks, chains of references,
 * cycles, ids, logging and caching.
 */
using Keel.Content;
using Keel.Platform;
using Keel.Scenes;

namespace Keel.Tests.Content;

public class ContentErrorTests : IDisposable
{
    /// <summary>
    /// Creating the folder also registers this assembly, the "Water" layer, the Band converter and
    /// the "countTwice" member. The rows that use "band", "countTwice" or a test type by its short
    /// name depend on that having happened before the load.
    /// </summary>
    private readonly ContentFolder _content = new();

    public ContentErrorTests()
    {
        Engine.Reset();
        // Rows refer to these two by id to get a document that exists but is of the wrong sort:
        // "tracks/ok" as a material fails on its type, and as a template on its kind.
        _content
            .Write("props/ok", """{ "kind": "template", "components": [ { "type": "Probe" } ] }""")
            .Write("tracks/ok", """{ "kind": "asset", "type": "Track" }""");
    }

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// An open prefix: it stops after the comma that follows the type, so a row adds one or more
    /// members and End closes the component, the array and the root. The constant shares its name
    /// with the component class, but LoadTemplate&lt;Probe&gt; still means the class, because a
    /// type argument is looked up among types only.
    /// </summary>
    private const string Probe = """{ "kind": "template", "components": [ { "type": "Probe", """;
    private const string End = " } ] }";
    /// <summary>
    /// Stops after the colon, unlike Probe, so a row supplies just the value of "points". Generator
    /// does the same for "section".
    /// </summary>
    private const string Spline = """{ "kind": "template", "components": [ { "type": "Spline", "points": """;
    private const string Generator = """{ "kind": "template", "components": [ { "type": "SplineMeshGenerator", "section": """;

    /// <summary>
    /// The path must match exactly, the reason only in part. Some expected numbers come from the
    /// row itself. In the first row the stray closing brace is at offset 30 from zero, so "byte 31"
    /// counts from one. In the mesh row three vertices allow indices 0 to 2, and the 3 stands at
    /// position [2]. The rows built with Enumerable.Range hold one item more than the limit, 10001
    /// control points or 1026 section points, and the fault is then placed on the whole array, not
    /// on an element.
    /// </summary>
    public static TheoryData<string, string, string> DamagedDocuments => new()
    {
        // document, JSON path of the fault, part of the reason
        { """{ "kind": "template", "name": }""", "$", "bad JSON at line 1, byte 31" },
        { """[1, 2]""", "$", "a content document is a JSON object" },
        { """{ "name": "x" }""", "$.kind", "missing \"kind\"" },
        { """{ "kind": "widget" }""", "$.kind", "unknown kind" },
        { """{ "kind": "template", "components": [ { "type": "Nope" } ] }""", "$.components[0].type", "unknown type 'Nope'" },
        { """{ "kind": "template", "components": [ { "type": "Material" } ] }""", "$.components[0].type", "is not a component" },
        { """{ "kind": "template", "components": [ { "type": "Marker" } ] }""", "$.components[0].type", "ambiguous: Keel.Tests.Content.Alpha.Marker, Keel.Tests.Content.Beta.Marker" },
        { """{ "kind": "template", "components": [ { "speed": 1 } ] }""", "$.components[0]", "needs a \"type\"" },
        { """{ "kind": "template", "children": [ {}, {}, { "components": [ { "type": "Probe", "radiuss": 1 } ] } ] }""", "$.children[2].components[0].radiuss", "unknown member 'radiuss' on Keel.Tests.Content.Probe" },
        { """{ "kind": "template", "children": [ { "positon": [0, 0, 0] } ] }""", "$.children[0].positon", "unknown member 'positon'" },
        { """{ "kind": "template", "layer": 32 }""", "$.layer", "outside 0..31" },
        { """{ "kind": "template", "components": [ { "type": "Text", "font": "fonts/none.ttf" } ] }""", "$.components[0].font", "font file 'fonts/none.ttf' does not exist" },
        { """{ "kind": "template", "components": [ { "type": "Image", "imageType": "Stretchy" } ] }""", "$.components[0].imageType", "Stretchy" },
        { """{ "kind": "template", "layer": "Lava" }""", "$.layer", "unknown layer 'Lava'" },
        { """{ "kind": "template", "position": [1, 2] }""", "$.position", "[x, y, z]" },
        { Probe + """ "count": 1.5 """ + End, "$.components[0].count", "expected a whole number" },
        { Probe + """ "count": 30000000000 """ + End, "$.components[0].count", "out of range for Int32" },
        { Probe + """ "speed": "fast" """ + End, "$.components[0].speed", "expected a number" },
        { Probe + """ "flag": 1 """ + End, "$.components[0].flag", "expected true or false" },
        { Probe + """ "mood": "Stormy" """ + End, "$.components[0].mood", "'Stormy' is not a Mood" },
        { Probe + """ "mood": 7 """ + End, "$.components[0].mood", "7 is not a Mood" },
        { Probe + """ "surfaces": "Water|Lava" """ + End, "$.components[0].surfaces", "'Lava' is not a Surface" },
        { Probe + """ "tint": "#12" """ + End, "$.components[0].tint", "is not a colour" },
        { Probe + """ "v3": [1, "2", 3] """ + End, "$.components[0].v3[1]", "expected a number" },
        { Probe + """ "spot": null """ + End, "$.components[0].spot", "null is not a Spot" },
        { Probe + """ "numbers": [1, true] """ + End, "$.components[0].numbers[1]", "expected a whole number" },
        { Probe + """ "tuning": { "lapz": 1 } """ + End, "$.components[0].tuning.lapz", "unknown member 'lapz' on Keel.Tests.Content.Tuning" },
        { Probe + """ "weights": { "a": 1, "a": 2 } """ + End, "$.components[0].weights.a", "appears twice" },
        { Probe + """ "speed": 1, "Speed": 2 """ + End, "$.components[0].Speed", "appears twice" },
        { Probe + """ "band": "1..x" """ + End, "$.components[0].band", "'x' was not in a correct format" },
        { Probe + """ "countTwice": "2" """ + End, "$.components[0].countTwice", "expected a whole number" },
        { Probe + """ "unkept": 1 """ + End, "$.components[0].unkept", "[field: Serialized]" },
        { Probe + """ "curve": { "keys": [[0, 1], [0, 2]] } """ + End, "$.components[0].curve.keys", "share the time" },
        { Probe + """ "curve": { "linear": [0, 1, 2] } """ + End, "$.components[0].curve.linear", "[timeStart, valueStart, timeEnd, valueEnd]" },
        { Probe + """ "mesh": "primitive:cone" """ + End, "$.components[0].mesh", "unknown primitive 'cone'" },
        { Probe + """ "mesh": { "vertices": [[0, 0, 0], [1, 0, 0], [0, 0, 1]], "indices": [0, 1, 3] } """ + End, "$.components[0].mesh.indices", "index 3 at [2]" },
        { Probe + """ "texture": "textures/none.png" """ + End, "$.components[0].texture", "texture file 'textures/none.png' does not exist" },
        { Probe + """ "target": { "ref": "Missing" } """ + End, "$.components[0].target.ref", "has no child named 'Missing'" },
        { """{ "kind": "template", "components": [ { "type": "Probe", "partner": { "ref": "A" } } ], "children": [ { "name": "A" } ] }""", "$.components[0].partner.ref", "'A' has no Probe" },
        { """{ "kind": "template", "components": [ { "type": "Probe", "target": { "ref": "A" } } ], "children": [ { "name": "A" }, { "name": "A" } ] }""", "$.components[0].target.ref", "more than one child" },
        { Probe + """ "track": { "boat": { "ref": "." } } """ + End, "$.components[0].track.boat.ref", "cannot be used inside an asset" },
        { Probe + """ "material": { "asset": "materials/none" } """ + End, "$.components[0].material.asset", "asset 'materials/none' does not exist" },
        { Probe + """ "material": { "asset": "tracks/ok" } """ + End, "$.components[0].material.asset", "is a Track, not a Material" },
        { Probe + """ "track": { "asset": "../secret" } """ + End, "$.components[0].track.asset", "contains '..'" },
        { Probe + """ "prefab": { "template": "props/none" } """ + End, "$.components[0].prefab.template", "template 'props/none' does not exist" },
        { Probe + """ "prefab": { "template": "tracks/ok" } """ + End, "$.components[0].prefab.template", "is an asset, not a template" },
        { """{ "kind": "template", "children": [ { "include": "props/none" } ] }""", "$.children[0].include", "included template 'props/none' does not exist" },
        { """{ "kind": "template", "components": [ { "type": "Faulty" } ] }""", "$.components[0]", "Faulty.OnContentLoaded failed: the hull is missing" },
        { """{ "kind": "template", "components": [ { "type": "SplineMeshGenerator", "modules": [ { "name": "x" } ] } ] }""", "$.components[0].modules[0]", "GeneratorModule is abstract" },
        { """{ "kind": "template", "components": [ { "type": "Spline", "points": [[0, 0, 0], [1, 2]] } ] }""", "$.components[0].points[1]", "[x, y, z]" },
        // Splines need a length; sizes, counts and numbers are bounded (ContentLimits).
        { Spline + "[]" + End, "$.components[0].points", "at least two control points, not 0" },
        { Spline + "[[0, 0, 0]]" + End, "$.components[0].points", "at least two control points, not 1" },
        { Spline + "[[0, 0, 0], [0, 0, 10], [0, 0, 10]]" + End, "$.components[0].points[2]", "at the same place as point 1" },
        { Spline + "[[0, 0, 0], [0, 0, \"Infinity\"]]" + End, "$.components[0].points[1][2]", "expected a finite number" },
        { Spline + "[[0, 0, 0], [0, 0, 1e7]]" + End, "$.components[0].points[1][2]", "beyond the largest number content may hold" },
        { Spline + "[{ \"position\": [0, 0, 0], \"size\": -1 }, [0, 0, 5]]" + End, "$.components[0].points[0].size", "0..1000" },
        { Spline + "[" + string.Join(", ", Enumerable.Range(0, ContentLimits.MaxControlPoints + 1).Select(i => $"[0, 0, {i}]")) + "]" + End, "$.components[0].points", "at most 10000" },
        { Generator + """{ "ribbon": 6, "subdivisions": 50000000 }""" + End, "$.components[0].section.subdivisions", "1..1024 subdivisions" },
        { Generator + """{ "ribbon": 6, "subdivisions": 0 }""" + End, "$.components[0].section.subdivisions", "1..1024 subdivisions" },
        { Generator + "[" + string.Join(", ", Enumerable.Range(0, ContentLimits.MaxSectionPoints + 1).Select(i => $"[{i}, 0]")) + "]" + End, "$.components[0].section", "at most 1025" },
        { Probe + """ "mesh": { "primitive": "plane", "subdivisions": 5000 } """ + End, "$.components[0].mesh.subdivisions", "1..1024" },
        { Probe + """ "mesh": { "primitive": "sphere", "segments": 2 } """ + End, "$.components[0].mesh.segments", "3..1024" },
        { Probe + """ "speed": 3e38 """ + End, "$.components[0].speed", "beyond the largest number content may hold" },
        { Probe + """ "tint": [1, "Infinity", 0] """ + End, "$.components[0].tint[1]", "expected a finite number" },
        { """{ "kind": "template", "position": [0, 1e300, 0] }""", "$.position[1]", "beyond the largest number" },
        { """{ "kind": "asset", "type": "Nope" }""", "$.type", "unknown type 'Nope'" },
        { """{ "kind": "asset", "type": "Probe" }""", "$.type", "is not an asset" },
        { """{ "kind": "asset" }""", "$", "needs a \"type\"" },
        { """{ "kind": "asset", "type": "Track", "titel": "x" }""", "$.titel", "unknown member 'titel' on Keel.Tests.Content.Track" },
        { """{ "kind": "asset", "type": "Track", "boat": { "ref": "." } }""", "$.boat.ref", "outside a template" },
        { """{ "kind": "asset", "type": "Track", "next": { "asset": "bad/doc" } }""", "$.next.asset", "is part of a cycle: bad/doc -> bad/doc" },
    };

    /// <summary>
    /// Some rows fail inside the extensions that ContentFolder registers: "1..x" splits into "1"
    /// and "x", float.Parse throws on "x", and the text of that exception must reach the reason. In
    /// the row with "speed" and "Speed" the names differ only in case, yet count as the same
    /// member, and the path keeps the spelling of the second one.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedDocuments))]
    public void A_damaged_document_names_the_file_the_path_and_the_reason(string json, string path, string reason)
    {
        // The id must stay "bad/doc", because the last row of the table refers to that id to make
        // a document that includes itself in a cycle.
        _content.Write("bad/doc", json);

        // The untyped Load accepts both kinds of document, so template rows and asset rows share
        // this one call.
        var e = Assert.Throws<ContentException>(() => _content.Library.Load("bad/doc"));

        // The error names the file relative to the content root and with its extension, while the
        // id passed to Load has none.
        Assert.Equal("bad/doc.json", e.File);
        // Equality, not a partial match: a fault reported on the parent object or on a
        // neighbouring element fails the test.
        Assert.Equal(path, e.JsonPath);
        Assert.Contains(reason, e.Reason);
        // Fixes the order of the message as file, path, then reason, so the parts can be read from
        // the log without the exception's properties.
        Assert.StartsWith($"bad/doc.json: {path}: ", e.Message);
    }

    public static TheoryData<byte[], string, string> UndecodableText => new()
    {
        // document ('#' stands for the raw byte), JSON path, part of the reason
        { Bytes("""{ "kind": "template", "name": "Str#x" }""", 0xFF), "$.name", "the string is not valid UTF-8" },
        { Bytes("""{ "kind": "template", "children": [ { "name": "a\ud800b" } ] }""", 0), "$.children[0].name", "unpaired surrogate" },
        { Bytes("""{ "kind": "template", "children": [ {}, { "n#me": 1 } ] }""", 0xC3), "$.children[1]", "a member name is not valid UTF-8" },
        // Escapes in either case, in a name too, and after a paired one that decodes.
        { Bytes("""{ "kind": "template", "name": "\uD83D\uDE00 \uDC00" }""", 0), "$.name", "unpaired surrogate" },
        { Bytes("""{ "kind": "template", "children": [ { "x\uDbFf": 1 } ] }""", 0), "$.children[0]", "a member name" },
    };

    /// <summary>
    /// Encodes the text and overwrites the first '#' with the raw byte. One byte replaces one byte,
    /// so the length and the rest of the document stay as they were. A second '#' would be left in
    /// place.
    /// </summary>
    private static byte[] Bytes(string json, byte raw)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(json);
        // '#' is ASCII, and UTF-8 uses ASCII values only for ASCII characters, so the search
        // cannot hit the middle of a longer sequence.
        int at = Array.IndexOf(bytes, (byte)'#');
        // IndexOf gives -1 when there is no '#', and the document is then returned as encoded.
        if (at >= 0) bytes[at] = raw;
        return bytes;
    }

    [Theory]
    [MemberData(nameof(UndecodableText))]
    public void Text_that_does_not_decode_is_reported_at_its_place(byte[] document, string path, string reason)
    {
        // Written directly, because ContentFolder.Write takes a string and would encode it as
        // valid UTF-8.
        File.WriteAllBytes(Path.Combine(_content.Root, "text.json"), document);

        var e = Assert.Throws<ContentException>(() => _content.Library.Load("text"));

        Assert.Equal(("text.json", path), (e.File, e.JsonPath));
        Assert.Contains(reason, e.Reason);
    }

    [Fact]
    public void A_byte_order_mark_before_the_document_is_skipped()
    {
        // The three mark bytes are put in front by hand, since File.WriteAllText without an
        // encoding writes UTF-8 with no mark.
        File.WriteAllBytes(Path.Combine(_content.Root, "marked.json"), [0xEF, 0xBB, 0xBF, .. """{ "kind": "template", "name": "Marked" }"""u8]);

        // The name differs from the id "marked" in its capital letter, so it must have been read
        // from the document.
        Assert.Equal("Marked", _content.Library.LoadTemplate("marked").Name);
    }

    [Fact]
    public void A_fault_in_an_included_document_names_that_document_and_who_included_it()
    {
        // Three documents deep: levels/one takes segments/a as its boat, and segments/a includes
        // props/broken, where "sped" is the misspelt member.
        _content
            .Write("props/broken", """{ "kind": "template", "children": [ { "components": [ { "type": "Probe", "sped": 1 } ] } ] }""")
            .Write("segments/a", """{ "kind": "template", "children": [ { "name": "x" }, { "include": "props/broken" } ] }""")
            .Write("levels/one", """{ "kind": "asset", "type": "Track", "boat": { "template": "segments/a" } }""");

        // Only the outermost document is asked for, so the fault has to travel up through two
        // references.
        var e = Assert.Throws<ContentException>(() => _content.Library.LoadAsset<Track>("levels/one"));

        // File and JsonPath describe the innermost document, where the text has to be corrected,
        // and not the one that was requested.
        Assert.Equal("props/broken.json", e.File);
        Assert.Equal("$.children[0].components[0].sped", e.JsonPath);
        // The references run from the nearest to the outermost, each as the file and the path of
        // the member that refers onward.
        Assert.Equal(["segments/a.json: $.children[1].include", "levels/one.json: $.boat.template"], e.ReferencedFrom);
        Assert.Contains("referenced from segments/a.json: $.children[1].include, from levels/one.json: $.boat.template", e.Message);
    }

    [Fact]
    public void Cycles_of_includes_and_assets_are_reported()
    {
        // The first cycle mixes two sorts of reference, an include from a to b and a template
        // member from b back to a, so both must be tracked on the same chain. The second goes
        // through assets only.
        _content
            .Write("a", """{ "kind": "template", "children": [ { "include": "b" } ] }""")
            .Write("b", """{ "kind": "template", "components": [ { "type": "Probe", "prefab": { "template": "a" } } ] }""")
            .Write("first", """{ "kind": "asset", "type": "Track", "next": { "asset": "second" } }""")
            .Write("second", """{ "kind": "asset", "type": "Track", "next": { "asset": "first" } }""");

        var includes = Assert.Throws<ContentException>(() => _content.Library.LoadTemplate("a"));
        var assets = Assert.Throws<ContentException>(() => _content.Library.LoadAsset<Track>("first"));

        // The fault is placed on the reference that closes the loop, so loading a reports a member
        // of b, and the reason lists the chain from the first document back to itself.
        Assert.Equal(("b.json", "$.components[0].prefab.template"), (includes.File, includes.JsonPath));
        Assert.Contains("cycle: a -> b -> a", includes.Reason);
        Assert.Equal(("second.json", "$.next.asset"), (assets.File, assets.JsonPath));
        Assert.Contains("cycle: first -> second -> first", assets.Reason);
    }

    /// <summary>
    /// Each id is tried by validation, by direct loading of a template and of an asset, and as a
    /// reference inside a document. "props/ok.json" is refused although that file exists, because
    /// an id is written without its extension.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("a/../../x")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\b")]
    [InlineData("C:/x")]
    [InlineData("")]
    [InlineData("a//b")]
    [InlineData("props/ok.json")]
    public void Malformed_ids_are_refused(string id)
    {
        Assert.False(ContentLibrary.IsValidId(id));
        Assert.Throws<ContentException>(() => _content.Library.LoadTemplate(id));
        Assert.Throws<ContentException>(() => _content.Library.LoadAsset<Track>(id));

        // With two dollar signs only the doubled braces interpolate, so the single braces stay
        // JSON. Backslashes are doubled because JSON would otherwise read the \b in a\b as a
        // backspace, and a different id would be tested.
        _content.Write("holder", $$"""{ "kind": "template", "components": [ { "type": "Probe", "prefab": { "template": "{{id.Replace("\\", "\\\\")}}" } } ] }""");
        var e = Assert.Throws<ContentException>(() => _content.Library.LoadTemplate("holder"));
        // A bad id in a reference is reported where it is written, in the holder document.
        Assert.Equal(("holder.json", "$.components[0].prefab.template"), (e.File, e.JsonPath));
    }

    [Fact]
    public void A_document_outside_the_content_folder_stays_out_of_reach()
    {
        // A sibling of the content folder, so one "../" reaches it. The Guid keeps concurrent or
        // repeated runs from meeting on the same name.
        string outside = Path.Combine(Path.GetDirectoryName(_content.Root)!, "outside-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(outside + ".json", """{ "kind": "template" }""");
        try
        {
            // Joined to the root, this would lead to a file that really exists, so the refusal
            // below cannot come from a missing file.
            string relative = "../" + Path.GetFileName(outside);
            Assert.Throws<ContentException>(() => _content.Library.LoadTemplate(relative));
            // Exists answers false for such an id instead of throwing.
            Assert.False(_content.Library.Exists(relative));
        }
        finally
        {
            // The file lies beside the content folder, so disposing of that folder does not remove
            // it. The finally block does so even when an assertion fails.
            File.Delete(outside + ".json");
        }
    }

    [Fact]
    public void TryLoad_logs_the_error_and_returns_false()
    {
        _content.Write("bad/doc", Probe + """ "count": "many" """ + End);
        // Capturing starts before the first load, so that its error is in the log too.
        using var log = new LogCapture();
        // The expected texts are declared before the loads, in the order in which the calls below
        // log them.
        LoggedErrors.Expect("bad/doc.json: $.components[0].count: expected a whole number");
        LoggedErrors.Expect("template 'missing' does not exist");
        LoggedErrors.Expect("'props/ok' is a template, not an asset");
        LoggedErrors.Expect("id '../x' contains '..'");

        Assert.False(_content.Library.TryLoadTemplate("bad/doc", out var template));
        Assert.False(_content.Library.TryLoadTemplate<Probe>("missing", out var probe));
        // This document exists and parses, so the call fails on its kind rather than on absence.
        Assert.False(_content.Library.TryLoadAsset<Track>("props/ok", out var track));
        Assert.False(_content.Library.TryLoad("../x", out var anything));
        // Reuses the variable that the failed call above has set, so the later null check on track
        // concerns this successful load.
        Assert.True(_content.Library.TryLoadAsset("tracks/ok", out track));

        Assert.Null(template);
        Assert.Null(probe);
        Assert.Null(anything);
        Assert.NotNull(track);
        var errors = log.TextsAt(LogLevel.Error).ToArray();
        // Five calls give four errors: the successful one adds none, and no failure is logged
        // twice.
        Assert.Equal(4, errors.Length);
        Assert.Contains("bad/doc.json: $.components[0].count", errors[0]);
        // The error names the file that the id would have, although no such file exists.
        Assert.Contains("missing.json: $", errors[1]);
        Assert.Contains("props/ok.json: $: 'props/ok' is a template, not an asset", errors[2]);
        Assert.Contains("'..'", errors[3]);
    }

    [Fact]
    public void A_failed_load_is_not_cached_and_a_fixed_document_loads_after_clearing()
    {
        _content.Write("doc", Probe + """ "count": "many" """ + End);
        Assert.Throws<ContentException>(() => _content.Library.LoadTemplate("doc"));

        // Replaces the file under the same id, so the library has to read the disk again to see
        // the 3.
        _content.Write("doc", Probe + """ "count": 3 """ + End);
        // The second load runs after clearing, so the assertion describes the state after
        // ClearCache.
        _content.Library.ClearCache();

        Assert.Equal(3, _content.Library.LoadTemplate<Probe>("doc").count);
    }

    [Fact]
    public void A_template_without_the_asked_root_component_is_an_error()
    {
        // The document itself is valid, but its root holds only a Probe. The failure therefore
        // comes from the requested type, and is placed at "$" because no single member is at
        // fault.
        var e = Assert.Throws<ContentException>(() => _content.Library.LoadTemplate<Keel.Rendering.MeshRenderer>("props/ok"));

        Assert.Equal("props/ok.json: $: the root of template 'props/ok' has no MeshRenderer", e.Message);
    }
}
