/*
 * Pins down how template and asset documents become game objects: the tree, member values,
 * references, includes, type names and the errors for unknown members. A test writes JSON into its
 * own ContentFolder, loads it by path through the folder's library, and inspects the template that
 * comes back. The library keeps what it has loaded, so repeated loads and references yield the
 * same objects. Instantiating a template then makes a live copy with its own state. Probe is the
 * component that most of the tests fill from JSON and read back.
 */
using System.Numerics;
using Keel.Content;
using Keel.Mathematics;
using Keel.Rendering;
using Keel.Scenes;

namespace Keel.Tests.Content;

public class TemplateLoadingTests : IDisposable
{
    private readonly ContentFolder _content = new();

    /// <summary>
    /// The field initialiser has already created the folder when this body runs. xUnit builds a new
    /// instance for each test case and disposes it afterwards, so documents of the same name, such
    /// as "probe" or "boat", don't meet.
    /// </summary>
    public TemplateLoadingTests()
    {
        TestScene.Start();
    }

    public void Dispose() => _content.Dispose();

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negation are the same rotation, so the sign of the dot product is
    /// dropped. For unit quaternions the dot is the cosine of half the angle between them, so
    /// 0.9999 allows a difference of about 1.6 degrees.
    /// </summary>
    private static void Near(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Covers the placement shorthands. Three rotation numbers are Euler angles in degrees, while
    /// four are the quaternion itself. A single scale number applies to the three axes.
    /// </summary>
    [Fact]
    public void A_template_document_becomes_the_described_tree()
    {
        _content.Write("props/dock", """
            {
              "kind": "template",
              // comments and trailing commas are allowed
              "tag": "Dock",
              "layer": "Water",
              "position": [1, 2, 3],
              "rotation": [0, 90, 0],
              "scale": 2,
              "components": [ { "type": "MeshRenderer", "mesh": "primitive:box", "castShadows": false } ],
              "children": [
                { "name": "Post", "position": [0, 1, 0], "rotation": [0, 0, 0.7071068, 0.7071068], "scale": [1, 3, 1], "layer": 9 },
                { "name": "Sign", "active": false, "children": [ { "name": "Text", "tag": "Label" } ] },
              ],
            }
            """);

        var dock = _content.Library.LoadTemplate("props/dock");

        Assert.True(dock.IsTemplate);
        // The document gives no name, so the object takes the last part of its path, "props/dock".
        Assert.Equal("dock", dock.Name);
        Assert.Equal("Dock", dock.Tag);
        // A layer may be written by name or by number: "Water" resolves to 6 here, and the post's
        // 9 is taken as it is.
        Assert.Equal(6, dock.Layer);
        Near(new Vector3(1, 2, 3), dock.Transform.LocalPosition);
        Near(EulerAngles.ToQuaternion(0, 90, 0), dock.Transform.LocalRotation);
        Near(new Vector3(2), dock.Transform.LocalScale);
        // Assert.Single also shows that the transform isn't counted among the components.
        var renderer = Assert.IsType<MeshRenderer>(Assert.Single(dock.Components));
        // The "primitive:box" string yields the shared box mesh rather than a new one, hence the
        // identity check.
        Assert.Same(Primitives.SharedMesh(PrimitiveKind.Box), renderer.Mesh);
        Assert.False(renderer.CastShadows);

        Assert.Equal(["Post", "Sign"], dock.Transform.Children.Select(c => c.GameObject.Name));
        var post = dock.Transform.GetChild(0);
        Near(new Vector3(0, 1, 0), post.LocalPosition);
        Near(new Quaternion(0, 0, 0.7071068f, 0.7071068f), post.LocalRotation);
        Near(new Vector3(1, 3, 1), post.LocalScale);
        Assert.Equal(9, post.GameObject.Layer);
        // Members left out keep their defaults: the post has no tag and no "active", so it is
        // untagged and active.
        Assert.Equal("Untagged", post.GameObject.Tag);
        var sign = dock.Transform.GetChild(1).GameObject;
        Assert.False(sign.ActiveSelf);
        Assert.True(post.GameObject.ActiveSelf);
        var text = Assert.Single(sign.Transform.Children).GameObject;
        Assert.Equal(("Text", "Label"), (text.Name, text.Tag));
        // The template mark reaches grandchildren, not just the root.
        Assert.True(text.IsTemplate);
    }

    /// <summary>
    /// One component takes a value of each supported shape: numbers, text, enums, vectors, colours,
    /// lists, nested objects, a dictionary, a curve and a type read from a string. The big value
    /// lies beyond the range of an int, so it would not survive being read as one.
    /// </summary>
    [Fact]
    public void Members_of_every_kind_are_set()
    {
        _content.Write("probe", """
            {
              "kind": "template",
              "components": [ {
                "type": "Probe",
                "count": -7, "big": 9000000000, "precise": 0.125, "speed": 2.5, "flag": true, "label": "buoy",
                "surfaces": "Water|rock", "mood": "rough",
                "v2": [1, 2], "v3": [1, 2, 3], "v4": [1, 2, 3, 4],
                "turn": [90, 0, 0], "tint": "#FF800080", "maybe": 4,
                "numbers": [3, 1, 2], "words": ["a", "b"],
                "tuning": { "speed": 4, "laps": 3, "notes": ["fast"] },
                "tunings": [ { "laps": 1 }, { "laps": 2 } ],
                "spot": { "position": [0, 5, 0], "weight": 0.5 },
                "weights": { "wind": 0.25, "waves": 0.75 },
                "curve": { "keys": [[0, 0], [1, 2, 0, 0]] },
                "band": "1..5",
                "hidden": 11,
                "radius": 1.5,
                "enabled": false
              } ]
            }
            """);

        var p = _content.Library.LoadTemplate<Probe>("probe");

        Assert.Equal((-7, 9000000000L, 0.125, 2.5f, true, "buoy"), (p.count, p.big, p.precise, p.speed, p.flag, p.label));
        // Flag names are joined with a bar and matched without regard to case, as "rock" shows.
        Assert.Equal(Surface.Water | Surface.Rock, p.surfaces);
        Assert.Equal(Mood.Rough, p.mood);
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4)), (p.v2, p.v3, p.v4));
        Near(EulerAngles.ToQuaternion(90, 0, 0), p.turn);
        // The eight hex digits are red, green, blue, alpha: FF, 80, 00, 80 give 255, 128, 0, 128.
        Assert.Equal(Color.FromBytes(255, 128, 0, 128), p.tint);
        Assert.Equal(4, p.maybe);
        Assert.Equal([3, 1, 2], p.numbers);
        Assert.Equal(["a", "b"], p.words);
        Assert.Equal((4f, 3, "fast"), (p.tuning.speed, p.tuning.laps, Assert.Single(p.tuning.notes)));
        Assert.Equal([1, 2], p.tunings.Select(t => t.laps));
        // The first entry sets only its laps, so its speed keeps the default of 1.
        Assert.Equal(1f, p.tunings[0].speed);
        Assert.Equal((new Vector3(0, 5, 0), 0.5f), (p.spot.position, p.spot.weight));
        // Compared as a sequence, so the entries must also come out in document order.
        Assert.Equal([("wind", 0.25f), ("waves", 0.75f)], p.weights.Select(kv => (kv.Key, kv.Value)));
        // Half way between the keys (0, 0) and (1, 2) the curve gives (0 + 2) / 2 = 1.
        Assert.Equal(1f, p.curve!.Evaluate(0.5f), 4);
        Assert.Equal(new Band(1, 5), p.band);
        // JSON names are lower case at the start, and the values are read back here through the
        // properties Hidden, Radius and Enabled.
        Assert.Equal(11, p.Hidden);
        Assert.Equal(1.5f, p.Radius);
        Assert.False(p.Enabled);
    }

    /// <summary>
    /// The same flags can be written as one name, names joined by a bar with spaces around it, an
    /// array of names, or the number of the combined bits. The number 6 equals Rock and Sand
    /// together.
    /// </summary>
    [Theory]
    [InlineData("\"Sand\"", Surface.Sand)]
    [InlineData("\"sand | WATER\"", Surface.Sand | Surface.Water)]
    [InlineData("[\"Rock\", \"Sand\"]", Surface.Rock | Surface.Sand)]
    [InlineData("6", Surface.Rock | Surface.Sand)]
    [InlineData("\"None\"", Surface.None)]
    public void Flags_are_read_from_names_lists_and_numbers(string json, Surface expected)
    {
        _content.Write("probe", $$"""{ "kind": "template", "components": [ { "type": "Probe", "surfaces": {{json}} } ] }""");

        Assert.Equal(expected, _content.Library.LoadTemplate<Probe>("probe").surfaces);
    }

    /// <summary>
    /// Paths start at the root of the document, not at the object that holds the reference. They
    /// may name objects that come later in the document, so they are resolved after the tree is
    /// built.
    /// </summary>
    [Fact]
    public void References_inside_the_template_resolve_forward_and_by_member_type()
    {
        _content.Write("boat", """
            {
              "kind": "template",
              "components": [ {
                "type": "Probe",
                "target": { "ref": "Hull/Mast" },
                "anchor": { "ref": "Hull" },
                "partner": { "ref": "Hull" },
                "meshRenderer": { "ref": "Hull/Mast" },
                "chain": [ { "ref": "." }, { "ref": "Hull" }, { "ref": "./Hull/Mast" } ]
              } ],
              "children": [ {
                "name": "Hull",
                "components": [ { "type": "Probe", "partner": { "ref": "." } } ],
                "children": [ { "name": "Mast", "components": [ { "type": "Probe" }, { "type": "MeshRenderer" } ] } ]
              } ]
            }
            """);

        var root = _content.Library.LoadTemplate("boat");
        var probe = root.GetComponent<Probe>()!;
        var hull = root.Transform.Find("Hull")!;
        var mast = hull.Find("Mast")!.GameObject;

        // The type of the member decides what a path yields: the game object for target, its
        // transform for anchor, and the matching component for partner and meshRenderer.
        Assert.Same(mast, probe.target);
        Assert.Same(hull, probe.anchor);
        Assert.Same(hull.GameObject.GetComponent<Probe>(), probe.partner);
        Assert.Same(mast.GetComponent<MeshRenderer>(), probe.meshRenderer);
        // "." is the root itself, and a leading "./" changes nothing.
        Assert.Equal([root, hull.GameObject, mast], probe.chain);
        // The hull's own "." leads to the root's Probe, not to the hull's. This is the check that
        // would break if paths were made relative to the holding object.
        Assert.Same(probe, hull.GameObject.GetComponent<Probe>()!.partner);
        // The loaded callback runs once, and only after references are set, so a component may use
        // its partner there.
        Assert.Equal(1, probe.loadedCalls);
        Assert.True(probe.partnerSetWhenLoaded);
    }

    /// <summary>
    /// Paint is reached from two documents and flag from two members, so a second load anywhere
    /// would show up as a different object.
    /// </summary>
    [Fact]
    public void Asset_and_template_references_load_once_and_are_shared()
    {
        _content
            .Write("materials/paint", """{ "kind": "asset", "type": "Material", "color": "#336699", "glossiness": 0.8, "transparent": true }""")
            .Write("props/flag", """{ "kind": "template", "components": [ { "type": "Probe", "material": { "asset": "materials/paint" } } ] }""")
            .Write("boat", """
                {
                  "kind": "template",
                  "components": [ {
                    "type": "Probe",
                    "material": { "asset": "materials/paint" },
                    "prefab": { "template": "props/flag" },
                    "prefabProbe": { "template": "props/flag" }
                  } ]
                }
                """);

        // Boat is loaded first and pulls in the flag and the paint through its references. The
        // explicit loads that follow must return those same objects.
        var boat = _content.Library.LoadTemplate<Probe>("boat");
        var flag = _content.Library.LoadTemplate("props/flag");
        var paint = _content.Library.LoadAsset<Material>("materials/paint");

        Assert.Same(paint, boat.material);
        Assert.Same(paint, flag.GetComponent<Probe>()!.material);
        Assert.Same(flag, boat.prefab);
        // As with references inside a document, a component member receives the component on the
        // template's root instead of the game object.
        Assert.Same(flag.GetComponent<Probe>(), boat.prefabProbe);
        Assert.Same(boat.GameObject, _content.Library.LoadTemplate("boat"));
        // Six hex digits leave out the alpha, which then takes the same default as the
        // three-argument FromBytes.
        Assert.Equal(Color.FromBytes(0x33, 0x66, 0x99), paint.Color);
        Assert.Equal(0.8f, paint.Glossiness);
        Assert.True(paint.Transparent);
        Assert.Equal("materials/paint", paint.AssetName);
    }

    /// <summary>
    /// Members written next to "include" replace those of the included root, and components written
    /// there are added to its own. Whatever is left out comes from the included document.
    /// </summary>
    [Fact]
    public void An_include_builds_the_other_document_as_a_child_with_its_placement_overridden()
    {
        _content
            .Write("props/buoy", """
                {
                  "kind": "template",
                  "name": "Buoy",
                  "position": [9, 9, 9],
                  "components": [ { "type": "Probe", "target": { "ref": "Light" } } ],
                  "children": [ { "name": "Light", "position": [0, 2, 0] } ]
                }
                """)
            .Write("segments/channel", """
                {
                  "kind": "template",
                  "components": [ { "type": "Probe", "target": { "ref": "Right/Light" } } ],
                  "children": [
                    { "include": "props/buoy", "name": "Left", "position": [-5, 0, 10], "rotation": [0, 45, 0] },
                    { "include": "props/buoy", "name": "Right", "position": [5, 0, 10], "scale": 2, "active": false,
                      "components": [ { "type": "MeshRenderer", "mesh": "primitive:sphere" } ] },
                    { "include": "props/buoy" }
                  ]
                }
                """);

        var channel = _content.Library.LoadTemplate("segments/channel");
        var children = channel.Transform.Children;

        // The third include overrides nothing, so it keeps the name "Buoy" and the position (9, 9,
        // 9) of its document.
        Assert.Equal(["Left", "Right", "Buoy"], children.Select(c => c.GameObject.Name));
        Near(new Vector3(-5, 0, 10), children[0].LocalPosition);
        Near(EulerAngles.ToQuaternion(0, 45, 0), children[0].LocalRotation);
        Near(new Vector3(2), children[1].LocalScale);
        Assert.False(children[1].GameObject.ActiveSelf);
        Assert.NotNull(children[1].GameObject.GetComponent<MeshRenderer>());
        Near(new Vector3(9, 9, 9), children[2].LocalPosition);
        // Inside an included document, paths start at the included root, so each buoy finds its
        // own Light, not that of a neighbour. The light's position is local and stays (0, 2, 0)
        // even under the doubled scale of "Right".
        foreach (var buoy in children)
        {
            var light = buoy.Find("Light")!.GameObject;
            Assert.Same(light, buoy.GameObject.GetComponent<Probe>()!.target);
            Near(new Vector3(0, 2, 0), light.Transform.LocalPosition);
        }
        // The outer document can reach into an include by the overriding name. That "Right" is
        // inactive doesn't hide it from the lookup.
        Assert.Same(children[1].Find("Light")!.GameObject, channel.GetComponent<Probe>()!.target);
    }

    /// <summary>
    /// A nested type can be written with "+" or ".", with or without its namespace, or by its bare
    /// name. The sizes 1 to 4 tell the four spellings apart.
    /// </summary>
    [Fact]
    public void Type_names_may_be_full_nested_or_short_when_unique()
    {
        _content.Write("names", """
            {
              "kind": "template",
              "components": [
                { "type": "Keel.Splines.Spline" },
                { "type": "Probe+Part", "size": 1 },
                { "type": "Probe.Part", "size": 2 },
                { "type": "Keel.Tests.Content.Probe.Part", "size": 3 },
                { "type": "Part", "size": 4 },
                { "type": "Keel.Tests.Content.Alpha.Marker", "alpha": 5 }
              ]
            }
            """);

        var obj = _content.Library.LoadTemplate("names");

        Assert.IsType<Keel.Splines.Spline>(obj.Components[0]);
        // Comparing a sequence also checks that components are added in document order.
        Assert.Equal([1, 2, 3, 4], obj.GetComponents<Probe.Part>().Select(p => p.size));
        Assert.Equal(5, obj.GetComponent<Alpha.Marker>()!.alpha);
    }

    /// <summary>
    /// The value 4 is doubled to 8 and replaces the 1 set before it. Applied the other way round,
    /// count would end at 1.
    /// </summary>
    [Fact]
    public void A_registered_member_is_applied_in_document_order()
    {
        _content.Write("probe", """{ "kind": "template", "components": [ { "type": "Probe", "count": 1, "countTwice": 4 } ] }""");

        Assert.Equal(8, _content.Library.LoadTemplate<Probe>("probe").count);
    }

    /// <summary>
    /// Goes through what a copy must own, what it must share with the template, and which
    /// references have to move to the copied tree.
    /// </summary>
    [Fact]
    public void An_instantiated_template_is_a_live_equal_copy()
    {
        _content
            .Write("materials/paint", """{ "kind": "asset", "type": "Material", "color": "#FF0000" }""")
            .Write("boat", """
                {
                  "kind": "template",
                  "position": [0, 1, 0],
                  "components": [ { "type": "Probe", "speed": 3, "tuning": { "laps": 2 }, "partner": { "ref": "Hull" },
                                    "material": { "asset": "materials/paint" }, "radius": 0.5, "hidden": 4 } ],
                  "children": [ { "name": "Hull", "position": [0, 0, 2], "layer": 3, "components": [ { "type": "Probe", "label": "hull" } ] } ]
                }
                """);
        var template = _content.Library.LoadTemplate<Probe>("boat");

        var copy = GameObject.Instantiate(template);

        Assert.False(copy.GameObject.IsTemplate);
        // The created callback belongs to live objects: loading the template doesn't run it,
        // instantiating runs it once.
        Assert.Equal(1, copy.createdCalls);
        Assert.Equal(0, template.createdCalls);
        Assert.Equal(template.GameObject.Name, copy.GameObject.Name);
        Near(new Vector3(0, 1, 0), copy.Transform.Position);
        var hull = copy.Transform.Find("Hull")!;
        // The hull's world position is the root's (0, 1, 0) plus its local (0, 0, 2).
        Near(new Vector3(0, 1, 2), hull.Position);
        Assert.Equal(3, hull.GameObject.Layer);
        Assert.Equal((3f, 2, 0.5f, 4), (copy.speed, copy.tuning.laps, copy.Radius, copy.Hidden));
        // The nested tuning object is duplicated, so changing it on one boat leaves the template
        // and other boats alone.
        Assert.NotSame(template.tuning, copy.tuning);
        // A reference within the tree points to the copied hull, not back to the template's hull.
        Assert.Same(hull.GameObject.GetComponent<Probe>(), copy.partner);
        Assert.Equal("hull", copy.partner!.label);
        // Assets stay shared: the copy uses the very same material.
        Assert.Same(template.material, copy.material);

        Engine.RunFrames(1);
        Assert.True(copy.IsActiveAndEnabled);
        // The template has a Probe as well, but the search returns the live one.
        Assert.Same(copy, GameObject.Find<Probe>());
    }

    // A particle system's modules are private-set auto-properties; ranges read as a number, [min, max] or an object.
    [Fact]
    public void A_particle_system_document_sets_its_modules_and_ranges()
    {
        _content.Write("effects/puff", """
            { "kind": "template", "components": [ { "type": "ParticleSystem",
                "main": { "looping": false, "startLifetime": 0.5, "startSpeed": [2, 4], "startSize": { "min": 0.1, "max": 0.3 },
                          "startColor": { "min": "#FF0000", "max": "#0000FF" }, "maxParticles": 12 },
                "emission": { "rateOverDistance": 3, "bursts": [ { "time": 0, "count": 5, "cycles": 1, "interval": 0.01, "probability": 1 } ] },
                "renderer": { "sprite": "Ring" } } ] }
            """);
        var system = _content.Library.LoadTemplate<Keel.Effects.ParticleSystem>("effects/puff");
        Assert.False(system.Main.Looping);
        // A bare number builds the range through the one-argument constructor, while arrays and
        // objects give both ends.
        Assert.Equal(new Keel.Effects.MinMaxFloat(0.5f), system.Main.StartLifetime);
        Assert.Equal(new Keel.Effects.MinMaxFloat(2f, 4f), system.Main.StartSpeed);
        Assert.Equal(new Keel.Effects.MinMaxFloat(0.1f, 0.3f), system.Main.StartSize);
        Assert.Equal(new Keel.Effects.MinMaxColor(Color.Red, Color.Blue), system.Main.StartColor);
        Assert.Equal(12, system.Main.MaxParticles);
        Assert.Equal(3f, system.Emission.RateOverDistance);
        Assert.Equal(5, Assert.Single(system.Emission.Bursts).Count);
        Assert.Equal(Keel.Effects.ParticleSprite.Ring, system.Renderer.Sprite);

        // Modules must be copied with the system. The change to the copy below would otherwise
        // show through in the template's rate of 3.
        var copy = GameObject.Instantiate(system);
        Assert.Equal(new Keel.Effects.MinMaxFloat(2f, 4f), copy.Main.StartSpeed);
        copy.Emission.RateOverDistance = 9f; // one boat's spray is its own
        Assert.Equal(3f, system.Emission.RateOverDistance);

        // An unknown member is an error, not something skipped, and the message names it so that a
        // typing mistake can be found.
        _content.Write("effects/bad", """{ "kind": "template", "components": [ { "type": "ParticleSystem", "main": { "startSize": { "min": 1, "most": 2 } } } ] }""");
        var error = Assert.Throws<ContentException>(() => _content.Library.LoadTemplate("effects/bad"));
        Assert.Contains("most", error.Message);
    }
}
