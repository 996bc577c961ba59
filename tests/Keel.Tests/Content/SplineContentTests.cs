/*
 * Checks that JSON documents turn into splines and spline meshes through the content library. A
 * test writes its documents into a ContentFolder, loads one by its path without an extension, and
 * compares the component it gets back with numbers worked out by hand. The first two tests read
 * the loaded template directly. The last one instantiates it and runs a frame first, because it
 * looks at the mesh, collider and module outputs of a live copy.
 */
using System.Numerics;
using Keel.Rendering;
using Keel.Scenes;
using Keel.Splines;

namespace Keel.Tests.Content;

public class SplineContentTests : IDisposable
{
    private readonly ContentFolder _content = new();

    /// <summary>
    /// xUnit constructs the class anew for each test case, theory rows included, so cases don't
    /// share a folder.
    /// </summary>
    public SplineContentTests()
    {
        TestScene.Start();
    }

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Passes when the points lie less than 0.0001 apart. A NaN coordinate makes the comparison
    /// false, so it fails too.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// A point may be a bare position array or an object with further members. The last point
    /// refers to the child "Branch" before the document has described it, so the reference can only
    /// be resolved once the children exist.
    /// </summary>
    [Fact]
    public void Spline_points_become_control_points()
    {
        _content.Write("segments/straight", """
            {
              "kind": "template",
              "components": [ { "type": "Spline", "points": [
                [0, 0, 0],
                [0, 0, 10],
                { "position": [0, 0, 20], "up": [0, 2, 2], "size": 2.5, "heading": [0, 0, 3],
                  "followUp": { "spline": { "ref": "Branch" }, "index": 1, "autoHeading": true } }
              ] } ],
              "children": [ { "name": "Branch", "components": [ { "type": "Spline", "isClosed": true, "points": [[0, 0, 0], [5, 0, 0], [5, 0, 5]] } ] } ]
            }
            """);

        var spline = _content.Library.LoadTemplate<Spline>("segments/straight");
        var branch = spline.Transform.Find("Branch")!.GameObject.GetComponent<Spline>()!;

        Assert.Equal(3, spline.ControlPointCount);
        Near(new Vector3(0, 0, 10), spline.GetControlPoint(1).LocalPosition);
        var last = spline.GetControlPoint(2);
        // Directions come back at unit length: up [0, 2, 2] becomes about (0, 0.707, 0.707), and
        // heading [0, 0, 3] becomes (0, 0, 1).
        Near(Vector3.Normalize(new Vector3(0, 1, 1)), last.LocalUp);
        Assert.Equal(2.5f, last.Size);
        Near(Vector3.UnitZ, last.LocalHeading);
        Assert.Same(spline, last.Spline);
        Assert.Equal(20f, spline.Length, 3);
        // The follow-up is written on the last control point but read here from the end of the
        // spline.
        Assert.Same(branch, spline.FollowUpAtEnd.Spline);
        Assert.Equal((1, true), (spline.FollowUpAtEnd.Index, spline.FollowUpAtEnd.AutoHeading));
        Assert.True(branch.IsClosed);
        Assert.Equal(3, branch.ControlPointCount);
    }

    /// <summary>
    /// The expected positions are flattened to x, y pairs. A ribbon of 4 is centred, from -2 to 2,
    /// and its 2 subdivisions give 3 points. A wedge of [4, 1] has the same width and rises from 0
    /// to 1. In a bare array the third number is u.
    /// </summary>
    [Theory]
    [InlineData("""{ "ribbon": 4, "subdivisions": 2 }""", new[] { -2f, 0f, 0f, 0f, 2f, 0f }, new[] { 0f, 0.5f, 1f })]
    [InlineData("""[[-1, 0], [0, 0.5], [1, 0]]""", new[] { -1f, 0f, 0f, 0.5f, 1f, 0f }, new[] { 0f, 0.5f, 1f })]
    [InlineData("""[[-1, 0, 0.25], { "position": [1, 0], "u": 0.75, "color": "#FF0000" }]""", new[] { -1f, 0f, 1f, 0f }, new[] { 0.25f, 0.75f })]
    [InlineData("""{ "wedge": [4, 1] }""", new[] { -2f, 0f, 2f, 1f }, new[] { 0f, 1f })]
    public void A_generator_section_is_read_from_points_or_shorthands(string section, float[] xy, float[] u)
    {
        // With two dollar signs only doubled braces interpolate, so the single ones stay JSON.
        _content.Write("ramp", $$"""{ "kind": "template", "components": [ { "type": "SplineMeshGenerator", "section": {{section}} } ] }""");

        var generator = _content.Library.LoadTemplate<SplineMeshGenerator>("ramp");

        Assert.Equal(xy, generator.Section.SelectMany(p => new[] { p.Position.X, p.Position.Y }));
        Assert.Equal(u, generator.Section.Select(p => p.U));
    }

    [Fact]
    public void A_segment_document_builds_its_track_mesh_and_modules_once_instantiated()
    {
        _content
            .Write("materials/buoy", """{ "kind": "asset", "type": "Material", "color": "#FF6600" }""")
            .Write("segments/straight", """
                {
                  "kind": "template",
                  "components": [
                    { "type": "Spline", "points": [[0, 0, 0], [0, 0, 20]] },
                    { "type": "SplineMeshGenerator", "ringSpacing": 2, "generateCollider": true,
                      "section": { "ribbon": 6, "color": "#2040C0" },
                      "modules": [
                        { "type": "VolumeSpotsModule", "seed": 3,
                          "groups": [ { "name": "buoys", "spacing": 5, "offset": [3, 0], "items": [ { "weight": 1, "index": 0 } ] } ] },
                        { "type": "InputMeshesModule", "name": "Buoys", "placement": "AtVolumeSpots",
                          "meshes": [ { "mesh": { "primitive": "box", "size": [0.5, 1, 0.5] }, "materials": [ { "asset": "materials/buoy" } ] } ] }
                      ] },
                    { "type": "MeshDeformer", "scaleX": 0.5 }
                  ]
                }
                """);
        var template = _content.Library.LoadTemplate<SplineMeshGenerator>("segments/straight");

        var generator = GameObject.Instantiate(template);
        Engine.RunFrames(1);

        // The ribbon of 6 spans x from -3 to 3, and the deformer's 0.5 narrows that to 1.5 either
        // side. The top stays at y = 0 although the buoy boxes are 1 high, so module meshes are
        // kept apart from the track mesh.
        var bounds = generator.Mesh.Bounds;
        Near(new Vector3(-1.5f, 0, 0), bounds.Min);
        Near(new Vector3(1.5f, 0, 20), bounds.Max);
        Assert.Equal(new Color(0x20 / 255f, 0x40 / 255f, 0xC0 / 255f), generator.Mesh.Colors[0]);
        Assert.NotNull(generator.ColliderMesh);
        var spots = generator.GetModule<VolumeSpotsModule>()!;
        // Spacing 5 over a length of 20 makes 4 intervals, hence 5 spots.
        Assert.Equal(5, spots.Spots.Count);
        var meshes = generator.GetModule<InputMeshesModule>("Buoys")!;
        Assert.Equal(InputMeshPlacement.AtVolumeSpots, meshes.Placement);
        var output = Assert.Single(generator.ModuleOutputs);
        Assert.Same(_content.Library.LoadAsset<Material>("materials/buoy"), Assert.Single(output.Materials));
        // A box has 6 faces with 4 corners of their own, 24 vertices, and one is placed at each of
        // the 5 spots.
        Assert.Equal(5 * 24, output.Mesh.VertexCount);
    }
}
