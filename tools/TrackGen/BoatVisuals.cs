using System.Numerics;
using System.Text.Json.Nodes;

namespace TrackGen;

/// <summary>
/// The boat looks: a low-poly speedboat (hull with paint, stripe and deck, cowl, windshield, seats, outboard
/// engine, driver and pennant) in one flat-shaded, vertex-coloured mesh, and the contact box on layer 10.
/// The first child is the hull, the part that turns; the mesh sits on its inner part, which bobs. The
/// trails, spray and sound sources come from <see cref="BoatEffects"/>.
/// </summary>
public static class BoatVisuals
{
    public sealed record Look(string Id, string Name, string Paint, string PaintHex, string Trim, string TrimHex, string DeckHex);

    public static readonly Look[] Looks =
    {
        new("boats/visual_player", "Player look", "red", "#E8322C", "white", "#F7F7F2", "#F4F1EA"),
        new("boats/visual_sunny", "Sunny look", "yellow", "#FFC61A", "navy", "#1E3A8A", "#F4F1EA"),
        new("boats/visual_lime", "Lime look", "green", "#36C75A", "white", "#F7F7F2", "#F4F1EA"),
        new("boats/visual_ocean", "Ocean look", "blue", "#1FA5E8", "yellow", "#FFD22E", "#F4F1EA"),
        new("boats/visual_grape", "Grape look", "purple", "#8E4DE0", "pink", "#FF8FC8", "#F4F1EA"),
        new("boats/visual_tangerine", "Tangerine look", "orange", "#FF7A1A", "navy", "#1E3A8A", "#F4F1EA"),
    };

    // Stern to bow: z, deck half-width, deck height, chine half-width, chine height, keel height.
    private static readonly (float Z, float DeckW, float DeckY, float ChineW, float ChineY, float KeelY)[] Stations =
    {
        (-1.55f, 0.70f, 0.34f, 0.68f, -0.02f, -0.14f),
        (-0.60f, 0.76f, 0.35f, 0.72f, -0.05f, -0.22f),
        (0.40f, 0.74f, 0.38f, 0.64f, -0.02f, -0.22f),
        (1.05f, 0.56f, 0.43f, 0.40f, 0.06f, -0.12f),
        (1.62f, 0.00f, 0.48f, 0.00f, 0.16f, 0.12f),
    };

    private const string BottomHex = "#24324A";

    /// <summary>Each bot's motor a little off the others', so five engines do not hum in unison.</summary>
    private static double EnginePitch(string id) => id switch
    {
        "boats/visual_grape" => 0.92,
        "boats/visual_lime" => 1.06,
        "boats/visual_ocean" => 0.97,
        "boats/visual_sunny" => 1.1,
        "boats/visual_tangerine" => 1.02,
        _ => 1,
    };

    public static JsonObject Build(Look look)
    {
        bool player = look.Id == "boats/visual_player";
        // The hull turns and rises with speed; its inner part bobs, so the two motions never fight.
        var bob = J.Obj("Bob", components: J.Arr(BoatEffects.FloatAnimator(), J.Renderer(HullMesh(look), "materials/boat_hull")));
        var hull = J.Obj("Hull", children: J.Arr(bob));
        var contact = J.Obj("Contact body", layer: "ContactBody", components: J.Arr(
            J.C("BoxCollider", new JsonObject { ["center"] = J.V(0, 0.15, 0), ["size"] = J.V(1.6, 0.7, 3.2) })));
        var children = J.Arr(hull, contact);
        foreach (var part in BoatEffects.Parts(player, EnginePitch(look.Id))) children.Add(part);
        return new JsonObject
        {
            ["kind"] = "template",
            ["name"] = look.Name,
            ["components"] = J.Arr(BoatEffects.VisualComponent(player)),
            ["children"] = children,
        };
    }

    // Cowl, windshield, cockpit, seats, outboard, driver and pennant, all in the hull's one mesh.
    private static void AddFittings(MeshKit m, Look look)
    {
        string paint = look.PaintHex, trim = look.TrimHex;
        m.Box(MeshKit.V(0, 0.47, 0.32), MeshKit.V(1.16, 0.16, 0.55), paint);
        m.Box(MeshKit.V(0, 0.66, 0.02), MeshKit.V(1.2, 0.42, 0.05), Palette.Glass, new Vector3(-38, 0, 0));
        m.Box(MeshKit.V(0, 0.37, -0.62), MeshKit.V(1.12, 0.06, 1.45), Palette.Charcoal);
        foreach (int side in new[] { -1, 1 })
        {
            m.Box(MeshKit.V(side * 0.28, 0.5, -0.82), MeshKit.V(0.42, 0.2, 0.44), trim);
            m.Box(MeshKit.V(side * 0.28, 0.67, -1.04), MeshKit.V(0.42, 0.38, 0.1), trim);
        }
        m.Box(MeshKit.V(0, 0.36, -1.72), MeshKit.V(0.42, 0.62, 0.36), Palette.Charcoal);
        m.Box(MeshKit.V(0, 0.72, -1.72), MeshKit.V(0.46, 0.16, 0.42), paint);
        m.Box(MeshKit.V(-0.28, 0.78, -0.8), MeshKit.V(0.36, 0.36, 0.26), trim);
        m.Sphere(MeshKit.V(-0.28, 1.08, -0.8), MeshKit.V(0.34, 0.34, 0.34), paint, 10);
        m.Box(MeshKit.V(-0.28, 1.08, -0.65), MeshKit.V(0.24, 0.1, 0.07), Palette.Glass);
        m.Cylinder(MeshKit.V(0.45, 0.92, -1.45), MeshKit.V(0.035, 0.32, 0.035), Palette.Charcoal, 5);
        m.Box(MeshKit.V(0.45, 1.14, -1.6), MeshKit.V(0.03, 0.2, 0.28), trim);
    }

    // ---- hull mesh -------------------------------------------------------------------------

    private static JsonObject HullMesh(Look look)
    {
        var mesh = new MeshKit();
        // Per station and side: deck edge, stripe top, stripe bottom, chine; the keel runs down the middle.
        Vector3[,] side = new Vector3[Stations.Length, 4];
        var keel = new Vector3[Stations.Length];
        for (int i = 0; i < Stations.Length; i++)
        {
            var s = Stations[i];
            var deck = new Vector3(s.DeckW, s.DeckY, s.Z);
            var chine = new Vector3(s.ChineW, s.ChineY, s.Z);
            side[i, 0] = deck;
            side[i, 1] = Vector3.Lerp(deck, chine, 0.36f);
            side[i, 2] = Vector3.Lerp(deck, chine, 0.56f);
            side[i, 3] = chine;
            keel[i] = new Vector3(0, s.KeelY, s.Z);
        }
        static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);
        string[] bands = { look.PaintHex, look.TrimHex, look.PaintHex };
        for (int i = 0; i + 1 < Stations.Length; i++)
        {
            mesh.Quad(Mirror(side[i, 0]), side[i, 0], side[i + 1, 0], Mirror(side[i + 1, 0]), Vector3.UnitY, look.DeckHex);
            foreach (int sign in new[] { 1, -1 })
            {
                Vector3 P(int station, int k) => sign > 0 ? side[station, k] : Mirror(side[station, k]);
                var outward = new Vector3(sign, 0, 0);
                for (int b = 0; b < 3; b++)
                    mesh.Quad(P(i, b), P(i, b + 1), P(i + 1, b + 1), P(i + 1, b), outward, bands[b]);
                mesh.Quad(P(i, 3), keel[i], keel[i + 1], P(i + 1, 3), new Vector3(sign * 0.4f, -1, 0), BottomHex);
            }
        }
        // Transom: a fan from its middle, facing aft.
        var centre = new Vector3(0, (Stations[0].DeckY + Stations[0].KeelY) / 2, Stations[0].Z);
        var ring = new List<Vector3>();
        for (int k = 0; k < 4; k++) ring.Add(side[0, k]);
        ring.Add(keel[0]);
        for (int k = 3; k >= 0; k--) ring.Add(Mirror(side[0, k]));
        for (int k = 0; k < ring.Count; k++)
            mesh.Triangle(centre, ring[k], ring[(k + 1) % ring.Count], -Vector3.UnitZ, look.PaintHex);
        AddFittings(mesh, look);
        return mesh.ToJson(look.Name + " hull");
    }
}
