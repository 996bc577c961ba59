using System.Numerics;
using System.Text.Json.Nodes;

namespace TrackGen;

/// <summary>
/// Every track segment the levels are made of. Positions are in the spline's frame at run-time width: the
/// water's edge at ±4.5 m (±3.75 m in the narrow channel), the drivable band at ±3.375 m; lateral offsets
/// here are to the right of the direction of travel.
/// </summary>
public static class Segments
{
    public const double BendRadius = 45;
    public const double RampLength = 8;
    public const double RampPitch = 14;
    public const double GapLength = 12;

    public static IEnumerable<SegmentDoc> All()
    {
        yield return Start();
        yield return Straight("segments/straight", Channel.Normal, 11);
        yield return Straight("segments/straight_narrow", Channel.Narrow, 12);
        yield return Crates();
        yield return Bend("segments/bend_left", -90, Channel.Normal, 21);
        yield return Bend("segments/bend_right", 90, Channel.Normal, 22);
        yield return Bend("segments/bend_left_narrow", -90, Channel.Narrow, 23);
        yield return Bend("segments/bend_right_narrow", 90, Channel.Narrow, 24);
        yield return SBend("segments/s_bend", Channel.Normal, 31);
        yield return SBend("segments/s_bend_narrow", Channel.Narrow, 32);
        yield return RampGap("segments/ramp_gap", Channel.Normal, 41);
        yield return RampGap("segments/ramp_gap_narrow", Channel.Narrow, 42);
        yield return Narrows("segments/narrows", Channel.Normal, 51);
        yield return Narrows("segments/narrows_tight", Channel.Narrow, 52);
        yield return Mines("segments/mines", Channel.Normal, 61);
        yield return Mines("segments/mines_narrow", Channel.Narrow, 62);
        yield return Pier();
        yield return Causeway();
        yield return Finish();
    }

    // ---- start and finish ------------------------------------------------------------------

    private static SegmentDoc Start()
    {
        var doc = new SegmentDoc("segments/start", "Start",
            "The first segment of every level: the quay, the start gate, the starting grid (spot 0 is the player's,\n" +
            "1..5 the bots'; the level places boats at the mirrored X) and the ground that the whole course stands on.");
        var part = doc.Part(new TrackPath().Straight(60), Channel.Normal);

        var spots = new JsonArray();
        // Two rows of three, the player in the middle of the back row.
        (double x, double z)[] grid = { (0, 6), (-2.6, 6), (2.6, 6), (-2.6, 11.5), (0, 11.5), (2.6, 11.5) };
        for (int i = 0; i < grid.Length; i++)
            spots.Add(J.Obj($"Spot {i}", new Vector3((float)grid[i].x, 0, (float)grid[i].z)));
        part.Add(J.Obj("Start spots", Vector3.Zero, components: J.Arr(J.C("PlacementSpots")), children: spots));

        part.Respawn(3);
        part.Respawn(34);
        part.Prop("props/start_gate", "Start gate", 19, 0);
        part.KeepClear(14, 24);
        EdgeBuoys(part, 28, 58, 10);
        part.OnBank("props/hut", "Hut", 8, -11, 15);
        part.OnBank("props/hut", "Hut", 40, 12.5, 190);
        part.OnBank("props/flag", "Flag", 3, -6.2, -90);
        part.OnBank("props/flag", "Flag", 3, 6.2, 90);
        part.KeepClear(0, 12);
        part.KeepClear(36, 44, 1);
        Decor.Scatter(part, 1);

        doc.AddToRoot(J.Obj("Ground", new Vector3(0, -0.6f, 0), components: J.Arr(
            J.Renderer(new JsonObject { ["primitive"] = "plane", ["width"] = 2400, ["depth"] = 2400, ["subdivisions"] = 24 }, "materials/grass"))));
        doc.AddToRoot(Quay("Quay", new Vector3(0, -0.05f, -7), 70, 14));
        doc.AddToRoot(J.Include("props/hut", "Harbour hut 1", new Vector3(-9, 0.5f, -6), 180));
        doc.AddToRoot(J.Include("props/hut", "Harbour hut 2", new Vector3(10, 0.5f, -9), 160, 1.2));
        doc.AddToRoot(J.Include("props/palm", "Harbour palm 1", new Vector3(-15, 0.5f, -4), 40, 1.2));
        doc.AddToRoot(J.Include("props/palm", "Harbour palm 2", new Vector3(16, 0.5f, -3), 220));
        return doc;
    }

    private static SegmentDoc Finish()
    {
        var doc = new SegmentDoc("segments/finish", "Finish",
            "The last segment of every level: the finish line (a trigger on layer 12 across the water), the finish\n" +
            "spots by race place under its last spline, the finish camera and the harbour where the course ends.");
        var part = doc.Part(new TrackPath().Straight(90), Channel.Normal);
        part.Respawn(4);
        part.Respawn(40);
        EdgeBuoys(part, 8, 26, 9);

        const double line = 30;
        part.Prop("props/finish_gate", "Finish gate", line, 0);
        // The line reaches 3 m under the water: a hull that stopped against something dives up to 1.6 m when it
        // gets going again, and one crossing the line then passed under a box that ended 1 m down.
        part.Add(J.Obj("Finish line", part.At(line, 0, 0.5), layer: "Finish", components: J.Arr(
            J.C("BoxCollider", new JsonObject { ["size"] = J.V(10.5, 7, 1.2), ["isTrigger"] = true }))));
        part.Add(J.Obj("Finish stripe", part.At(line, 0, 0.02), scale: J.V(9, 0.04, 2), components: J.Arr(
            J.Renderer("primitive:box", "materials/checker"))));
        part.KeepClear(line - 5, line + 5);

        // The winner in front, the others in two rows behind; boats glide here after the line.
        var spots = new JsonArray();
        (double x, double z)[] places = { (0, 66), (-2.7, 62.5), (2.7, 62.5), (-2.7, 57), (0, 57), (2.7, 57) };
        for (int i = 0; i < places.Length; i++)
            spots.Add(J.Obj($"Spot {i}", new Vector3((float)places[i].x, 0, (float)places[i].z - 60)));
        part.Add(J.Obj("Finish spots", part.At(60, 0), components: J.Arr(J.C("PlacementSpots")), children: spots));
        part.Add(J.Obj("Finish camera", part.At(80, -6.5, 5.5), components: J.Arr(J.C("VirtualCamera", new JsonObject
        {
            ["priority"] = 1,
            ["lookAt"] = J.Ref("Spline 1/Finish spots"),
            ["fieldOfView"] = 50,
        }))));

        foreach (int side in new[] { -1, 1 })
            for (double s = 40; s <= 73; s += 11)
                part.OnBank("props/flag", "Flag", s, side * 6.3, side * 90);
        part.OnBank("props/hut", "Hut", 70, -12, 80);
        part.OnBank("props/hut", "Hut", 58, 12, 260);
        part.KeepClear(36, 90);
        Decor.Scatter(part, 2);
        part.Add(Quay("End quay", part.At(90 + 7, 0, -0.05), 70, 14));
        part.Add(J.Include("props/palm", "Quay palm 1", part.At(96, -12, 0.5), 10, 1.2));
        part.Add(J.Include("props/palm", "Quay palm 2", part.At(98, 13, 0.5), 200, 1.1));
        return doc;
    }

    private static JsonObject Quay(string name, Vector3 centre, double width, double depth) =>
        J.Obj(name, centre, scale: J.V(width, 1.1, depth), components: J.Arr(J.Renderer("primitive:box", "materials/planks_wide")));

    // ---- plain water -----------------------------------------------------------------------

    private static SegmentDoc Straight(string id, Channel channel, int seed)
    {
        var doc = new SegmentDoc(id, channel == Channel.Normal ? "Straight" : "Narrow straight",
            $"60 m of open water{(channel == Channel.Narrow ? " in the narrow channel" : "")}, marker buoys along the edges.");
        var part = doc.Part(new TrackPath().Straight(60), channel);
        part.Respawn(4);
        part.Respawn(32);
        EdgeBuoys(part, 12, 56, 14);
        Decor.Scatter(part, seed);
        return doc;
    }

    private static SegmentDoc Crates()
    {
        var doc = new SegmentDoc("segments/crates", "Crates", "60 m of open water with floating crates that slow a boat down and break.");
        var part = doc.Part(new TrackPath().Straight(60), Channel.Normal);
        part.Respawn(4);
        (double s, double x)[] crates = { (14, -1.8), (19, 1.6), (27, -0.2), (33, 2.5), (40, -2.6), (46, 0.9), (52, -1.2) };
        foreach (var (s, x) in crates) part.Prop("props/crate", "Crate", s, x, 0, s * 17);
        EdgeBuoys(part, 10, 58, 16);
        Decor.Scatter(part, 13);
        return doc;
    }

    private static SegmentDoc Bend(string id, double degrees, Channel channel, int seed)
    {
        string way = degrees < 0 ? "left" : "right";
        var doc = new SegmentDoc(id, $"Bend {way}{(channel == Channel.Narrow ? " (narrow)" : "")}",
            $"A 90° bend to the {way}, radius {BendRadius} m{(channel == Channel.Narrow ? ", narrow channel" : "")}, buoys on the outside.");
        var part = doc.Part(new TrackPath().Arc(BendRadius, degrees), channel);
        part.Respawn(4);
        part.Respawn(38);
        int outside = degrees < 0 ? 1 : -1;
        for (double s = 10; s < part.Path.Length - 4; s += 12)
            part.Prop(outside > 0 ? "props/buoy_green" : "props/buoy_red", "Buoy", s, outside * (part.EdgeAt(s) - 0.55));
        Decor.Scatter(part, seed);
        return doc;
    }

    private static SegmentDoc SBend(string id, Channel channel, int seed)
    {
        var doc = new SegmentDoc(id, channel == Channel.Normal ? "S-bend" : "S-bend (narrow)",
            $"45° left then 45° right, radius 50 m{(channel == Channel.Narrow ? ", narrow channel" : "")}; buoys mark the apexes.");
        var part = doc.Part(new TrackPath().Arc(50, -45).Arc(50, 45), channel);
        part.Respawn(4);
        part.Respawn(39);
        foreach (double s in new[] { 14.0, 20.0, 26.0 }) part.Prop("props/buoy_red", "Buoy", s, -(part.EdgeAt(s) - 0.55));
        foreach (double s in new[] { 53.0, 59.0, 65.0 }) part.Prop("props/buoy_green", "Buoy", s, part.EdgeAt(s) - 0.55);
        Decor.Scatter(part, seed);
        return doc;
    }

    // ---- jumps -----------------------------------------------------------------------------

    /// <summary>
    /// Three splines: the run-up with the ramp at its end, the gap over a sandbar with reef rocks (a boat
    /// that falls short hits the deadly reef), and the landing water.
    /// </summary>
    private static SegmentDoc RampGap(string id, Channel channel, int seed)
    {
        bool narrow = channel == Channel.Narrow;
        var doc = new SegmentDoc(id, narrow ? "Ramp jump (narrow)" : "Ramp jump",
            $"A ramp (layer 8, its forward is the launch direction) over a {GapLength} m sandbar with a deadly reef,\n" +
            $"the water going on after the gap; three splines joined with All.");
        double runUp = 32 + RampLength * Math.Cos(RampPitch * Math.PI / 180);
        var approach = doc.Part(new TrackPath().Straight(runUp), channel, taperOut: false);
        approach.Respawn(4);
        approach.Prop(narrow ? "props/ramp_narrow" : "props/ramp", "Ramp", 32, 0);
        approach.Prop("props/buoy_yellow", "Buoy", 18, -(channel.Edge - 0.6));
        approach.Prop("props/buoy_yellow", "Buoy", 18, channel.Edge - 0.6);
        approach.OnBank("props/flag", "Flag", 30, -(channel.Edge + 2.2), -90);
        approach.OnBank("props/flag", "Flag", 30, channel.Edge + 2.2, 90);
        approach.KeepClear(28, runUp);
        Decor.Scatter(approach, seed);

        var gap = doc.Part(new TrackPath().Straight(GapLength), channel, water: false, taperIn: false, taperOut: false);
        gap.Ribbon("Sandbar", Sandbar(), "materials/bank");
        gap.Add(J.Obj("Reef", gap.At(GapLength / 2, 0, -0.1), layer: "Deadly", components: J.Arr(
            J.C("BoxCollider", new JsonObject { ["size"] = J.V(channel.Edge * 2 + 0.6, 0.8, GapLength - 0.6) }))));
        var rng = new Random(seed * 7);
        for (int i = 0; i < 7; i++)
        {
            double s = 1.5 + (GapLength - 3) * i / 6.0;
            double x = (rng.NextDouble() * 2 - 1) * (channel.Edge - 1);
            gap.Prop("props/reef_rock", "Reef rock", s, x, 0.2, rng.NextDouble() * 360, 0.7 + 0.6 * rng.NextDouble());
        }
        Decor.Scatter(gap, seed + 100);

        var landing = doc.Part(new TrackPath().Straight(40), channel, taperIn: false);
        landing.Respawn(14);
        EdgeBuoys(landing, 20, 38, 9);
        Decor.Scatter(landing, seed + 200);
        return doc;
    }

    private static JsonArray Sandbar()
    {
        // Built at the common width like the water: a narrow channel's control-point size shrinks it too.
        double h = Channel.SectionHalfWater + 0.2;
        (double x, double y)[] shape = { (-h, -0.3), (-0.7 * h, 0.12), (-0.3 * h, 0.3), (0.3 * h, 0.32), (0.7 * h, 0.14), (h, -0.3) };
        return J.Arr(shape.Select(p => (JsonNode)new JsonObject { ["position"] = J.V(p.x, p.y), ["color"] = p.y > 0.2 ? "#F2DDA8" : "#DCC28A" }));
    }

    // ---- obstacles -------------------------------------------------------------------------

    /// <summary>Deadly rocks closing in from the edges: the safe line moves from side to side.</summary>
    private static SegmentDoc Narrows(string id, Channel channel, int seed)
    {
        bool tight = channel == Channel.Narrow;
        var doc = new SegmentDoc(id, tight ? "Tight narrows" : "Narrows",
            "Deadly rocks (layer 7) in the water near the edges narrow the safe line, which moves from side to side.");
        var part = doc.Part(new TrackPath().Straight(tight ? 72 : 70), channel);
        part.Respawn(4);
        // (distance, lateral, size): a rock of size d blocks d/2 around its centre.
        (double s, double x, double d)[] rocks = tight
            ? new[] { (12.0, -3.3, 2.2), (12.0, 3.4, 2.0), (22.0, 2.3, 2.0), (22.0, -3.7, 1.4), (32.0, -2.2, 2.0), (32.0, 3.7, 1.4),
                      (44.0, -3.2, 2.4), (44.0, 3.2, 2.4), (55.0, 2.0, 1.8), (55.0, -3.8, 1.4), (64.0, -2.1, 1.8), (64.0, 3.8, 1.4) }
            : new[] { (14.0, -4.0, 2.2), (14.0, 4.0, 2.2), (26.0, 2.6, 2.0), (26.0, -4.3, 1.6), (38.0, -2.4, 2.0), (38.0, 4.2, 1.6),
                      (50.0, -3.7, 2.4), (50.0, 3.7, 2.4), (61.0, 4.4, 1.4) };
        foreach (var (s, x, d) in rocks) part.Prop("props/rock", "Rock", s, x, 0, s * 41 + x * 13, d);
        part.Respawn(tight ? 38 : 32);
        Decor.Scatter(part, seed);
        return doc;
    }

    /// <summary>
    /// Floating mines in a slalom: the centre line is blocked more than once, and each side keeps one
    /// clear lane. Bots never look ahead and hold a random line for seconds, so a field with no straight
    /// way through kept every bot dying and respawning in front of it for minutes; with the lanes a bot
    /// on a random line still hits a mine a little over half the time, and the player who slaloms down the
    /// middle gains on the one who takes the long way round. A boat comes back at rest on the centre line,
    /// so each respawn point has 20 m of clear water ahead of it: at rest the boat steers slowly, and with
    /// less room the player came back into the same mine again and again.
    /// </summary>
    private static SegmentDoc Mines(string id, Channel channel, int seed)
    {
        bool narrow = channel == Channel.Narrow;
        var doc = new SegmentDoc(id, narrow ? "Minefield (narrow)" : "Minefield",
            "Floating mines (layer 7) in a slalom; the centre line is blocked more than once, a lane along each side stays clear.");
        var part = doc.Part(new TrackPath().Straight(80), channel);
        part.Respawn(4);
        part.Respawn(46);
        // Every mine lies within 1.2 m of the centre line, so a line 2 m or more out (a mine's radius 0.55
        // plus half a hull from the outermost) is clear.
        (double s, double x)[] mines =
        {
            (24, -1.0), (24, 1.1), (34, 0.3), (44, -1.2), (44, 0.9), (66, 0), (66, narrow ? 1.2 : -1.2),
            (74, -0.8), (74, 1.2), (79, -0.4),
        };
        foreach (var (s, x) in mines) part.Prop("props/mine", "Mine", s, x, 0, s * 23);
        Decor.Scatter(part, seed);
        return doc;
    }

    // ---- solid ground ----------------------------------------------------------------------

    /// <summary>A wooden boardwalk across the channel: solid ground (layer 11) with a wood surface.</summary>
    private static SegmentDoc Pier()
    {
        var doc = new SegmentDoc("segments/pier", "Pier",
            "A wooden boardwalk across the channel: a box collider on layer 11 with a Wood surface, boats run over it.");
        var part = doc.Part(new TrackPath().Straight(70), Channel.Normal);
        part.Respawn(5);
        part.Respawn(62);
        const double from = 15, to = 55, top = 0.25, thick = 0.5;
        part.Add(J.Obj("Boardwalk", part.At((from + to) / 2, 0, top - thick / 2), layer: "Ground",
            scale: J.V(9.6, thick, to - from), components: J.Arr(
                J.Renderer("primitive:box", "materials/planks"),
                J.C("BoxCollider"),
                J.C("Surface", new JsonObject { ["surface"] = "Wood" }))));
        // Posts and rails along both sides of the walk, as one mesh.
        var railings = new MeshKit();
        foreach (int side in new[] { -1, 1 })
        {
            for (double s = from + 1; s <= to - 1 + 1e-6; s += 4.75)
                railings.Box(part.At(s, side * 5.0, 0.2), MeshKit.V(0.32, 1.4, 0.32), Palette.WoodDark);
            railings.Box(part.At((from + to) / 2, side * 5.0, 0.95), MeshKit.V(0.16, 0.14, to - from - 1), Palette.Wood);
        }
        part.Add(J.Obj("Railings", components: J.Arr(J.Renderer(railings.ToJson("Pier railings"), "materials/wood"))));
        part.OnBank("props/hut", "Hut", 35, -11.5, 90);
        part.KeepClear(from - 2, to + 2);
        Decor.Scatter(part, 71);
        return doc;
    }

    /// <summary>
    /// Three short splines joined with All: water, a stone causeway (generated deck with a mesh collider on
    /// layer 11, Stone surface) that bends 20° to the right, and water again.
    /// </summary>
    private static SegmentDoc Causeway()
    {
        var doc = new SegmentDoc("segments/causeway", "Causeway",
            "Three splines joined with All (63): water, a stone causeway bending 20° right (a generated deck with a mesh\n" +
            "collider on layer 11 and a Stone surface), and water again.");
        var inbound = doc.Part(new TrackPath().Straight(25), Channel.Normal);
        inbound.Respawn(5);
        inbound.Prop("props/buoy_yellow", "Buoy", 16, -3.9);
        inbound.Prop("props/buoy_yellow", "Buoy", 16, 3.9);
        Decor.Scatter(inbound, 81);

        var deck = doc.Part(new TrackPath().Arc(115, 20), Channel.Normal, water: false);
        double h = 3.15;
        deck.Ribbon("Causeway deck", J.Arr(
            DeckPoint(-h, -0.5, "#9C9488"), DeckPoint(-h, 0.15, "#C9C2B5"), DeckPoint(0, 0.15, "#D8D1C4"),
            DeckPoint(h, 0.15, "#C9C2B5"), DeckPoint(h, -0.5, "#9C9488")),
            "materials/stone", layer: "Ground", collider: true, extra: J.C("Surface", new JsonObject { ["surface"] = "Stone" }));
        foreach (int side in new[] { -1, 1 })
        {
            double inner = side * h, outer = side * 3.6;
            var wall = side < 0
                ? J.Arr(DeckPoint(outer, -0.3, "#8E877C"), DeckPoint(outer, 0.75, "#B3AC9F"), DeckPoint(inner, 0.75, "#B3AC9F"), DeckPoint(inner, -0.3, "#8E877C"))
                : J.Arr(DeckPoint(inner, -0.3, "#8E877C"), DeckPoint(inner, 0.75, "#B3AC9F"), DeckPoint(outer, 0.75, "#B3AC9F"), DeckPoint(outer, -0.3, "#8E877C"));
            deck.Ribbon(side < 0 ? "Wall left" : "Wall right", wall, "materials/stone");
        }
        foreach (double s in new[] { 0.0, deck.Path.Length })
            deck.Add(J.Obj(deck.NameFor("Kerb"), deck.At(s, 0, -0.2), deck.Path.Yaw(s), scale: J.V(10.2, 0.7, 0.6),
                components: J.Arr(J.Renderer("primitive:box", "materials/stone_dark"))));
        foreach (int side in new[] { -1, 1 })
            for (double s = 4; s < deck.Path.Length; s += 12)
                deck.Add(J.Include("props/lamp", deck.NameFor("Lamp"), deck.At(s, side * 5.3, 0.75), deck.Path.Yaw(s) + (side < 0 ? 90 : -90)));
        deck.KeepClear(0, deck.Path.Length);

        var outbound = doc.Part(new TrackPath().Straight(25), Channel.Normal);
        outbound.Respawn(12);
        Decor.Scatter(outbound, 83);
        return doc;
    }

    private static JsonObject DeckPoint(double x, double y, string color) => new() { ["position"] = J.V(x, y), ["color"] = color };

    private static void EdgeBuoys(SplinePart part, double from, double to, double step)
    {
        for (double s = from; s <= to + 1e-6; s += step)
        {
            part.Prop("props/buoy_red", "Buoy", s, -(part.EdgeAt(s) - 0.55));
            part.Prop("props/buoy_green", "Buoy", s, part.EdgeAt(s) - 0.55);
        }
    }
}
