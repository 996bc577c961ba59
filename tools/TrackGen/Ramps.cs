/*
 * Build makes a ramp from two children: a deck box that carries the collider, and a Trim mesh that
 * is only drawn. Both take pitch and length from Segments and place their parts through the same
 * Surface function, so a change there moves deck, stripes and rails together. All calls it once
 * per width.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace TrackGen;

/// <summary>
/// Jump ramps: a tilted deck on layer 8 whose forward axis is the launch direction, its low edge just under
/// the water at the template's origin, with stripes, guard rails and supports.
/// </summary>
public static class Ramps
{
    public static IEnumerable<(string Id, JsonObject Document)> All()
    {
        yield return ("props/ramp", Build("Ramp", 9.6));
        yield return ("props/ramp_narrow", Build("Ramp", 8.6));
    }

    private static JsonObject Build(string name, double width)
    {
        double a = Segments.RampPitch * Math.PI / 180, length = Segments.RampLength;
        const double start = -0.15, thickness = 0.3;
        var up = new Vector3(0, (float)Math.Cos(a), (float)-Math.Sin(a));
        // Gives the point d along the deck's top face from its low edge, which lies at y -0.15.
        // Since boxes are placed by their centre, the deck is moved half its thickness down along
        // up.
        Vector3 Surface(double d) => new(0, (float)(start + d * Math.Sin(a)), (float)(d * Math.Cos(a)));
        JsonArray Tilt() => J.V(-Segments.RampPitch, 0, 0);

        var children = new JsonArray
        {
            J.Obj("Deck", Surface(length / 2) - up * (float)(thickness / 2), layer: "Ramp", rotation: Tilt(),
                scale: J.V(width, thickness, length), components: J.Arr(J.Renderer("primitive:box", "materials/ramp"), J.C("BoxCollider"))),
        };
        // Stripes, lip, guard rails and supports draw as one mesh.
        var trim = new MeshKit();
        var tilt = new Vector3((float)-Segments.RampPitch, 0, 0);
        foreach (double d in new[] { 1.6, 3.6, 5.6 })
            trim.Box(Surface(d), MeshKit.V(width + 0.02, 0.06, 0.7), Palette.Cream, tilt);
        trim.Box(Surface(length - 0.2), MeshKit.V(width + 0.02, 0.08, 0.4), Palette.Yellow, tilt);
        // At width 9.6 a rail is centred at 4.92 and spans 4.80 to 5.04, so it touches the deck's
        // edge without narrowing it.
        foreach (int side in new[] { -1, 1 })
            trim.Box(Surface(length / 2) + up * 0.15f + MeshKit.V(side * (width / 2 + 0.12), 0, 0), MeshKit.V(0.24, 0.5, length), Palette.Red, tilt);
        double topY = start + length * Math.Sin(a);
        // The posts stand 0.5 behind the lip and stop 0.25 below its height, which keeps their
        // tops from showing above the deck.
        double postZ = length * Math.Cos(a) - 0.5;
        foreach (double x in new[] { -(width / 2 - 0.5), 0, width / 2 - 0.5 })
        {
            double bottom = -1.2, top = topY - 0.25;
            trim.Box(MeshKit.V(x, (top + bottom) / 2, postZ), MeshKit.V(0.35, top - bottom, 0.35), Palette.WoodDark);
        }
        children.Add(J.Obj("Trim", components: J.Arr(J.Renderer(trim.ToJson(name + " trim"), "materials/paint"))));
        return new JsonObject
        {
            ["kind"] = "template",
            ["name"] = name,
            ["children"] = children,
        };
    }
}
