/*
 * Builds the template documents for buoys, obstacles, bank scenery and gates, and All pairs each
 * with its id and a description. Shapes are put together in a MeshKit, Visual wraps the mesh as a
 * child object with a material, and Template adds the root around it. Obstacles pass collider and
 * effect components to Template, while Scenery passes none and Decoration then adds a quality
 * switch. Parts that need another material, such as lamps and the checkered banner, become
 * separate children, because a Visual takes one material for its whole mesh.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using static TrackGen.MeshKit;

namespace TrackGen;

/// <summary>
/// Props and scenery. Each draws as one vertex-coloured mesh (a few draw calls per segment, not dozens);
/// obstacles carry their colliders and effects on the root.
/// </summary>
public static class Props
{
    /// <summary>
    /// Runs lazily: a document is built when the caller reaches it, and each new enumeration builds
    /// fresh ones. That matters because a JsonNode can have only one parent.
    /// </summary>
    public static IEnumerable<(string Id, string About, JsonObject Document)> All()
    {
        yield return ("props/buoy_red", "A red channel buoy: a boat that hits it is slowed down (not deadly).", Buoy("Buoy", Palette.Red));
        yield return ("props/buoy_green", "A green channel buoy: a boat that hits it is slowed down (not deadly).", Buoy("Buoy", Palette.Green));
        yield return ("props/buoy_yellow", "A yellow marker buoy: a boat that hits it is slowed down (not deadly).", Buoy("Buoy", Palette.Yellow));
        yield return ("props/crate", "A floating crate: a boat that hits it slows down and smashes it (not deadly).", Crate());
        yield return ("props/rock", "A deadly rock in the water (layer 7). At scale d its collider blocks d/2 around its centre; the lumps are a little larger.", Rock());
        yield return ("props/mine", "A floating mine (layer 7): dark, spiked, with a red lamp and a yellow collar so it reads as danger from afar.", Mine());
        yield return ("props/reef_rock", "A rock on the sandbar under a jump (scenery: the reef's own box collider is what is deadly).", ReefRock());
        yield return ("props/palm", "Bank scenery: a leaning palm tree.", Scenery("Palm", Palm()));
        yield return ("props/tree", "Bank scenery: a round leafy tree.", Scenery("Tree", Tree()));
        // Decoration must wrap Scenery, not the other way round, since it works on the finished
        // template.
        yield return ("props/bush", "Bank scenery: a low bush, left out on low quality.", Decoration(Scenery("Bush", new MeshKit()
            .Sphere(V(0, 0.35, 0), V(1.5, 1.05, 1.35), Palette.Leaf, 8, V(0, 30, 0))
            .Sphere(V(0.55, 0.4, 0.35), V(1, 0.8, 1), Palette.LeafLight, 8, V(0, 10, 0)), "materials/foliage")));
        yield return ("props/boulder", "Bank scenery: a faceted boulder, left out on low quality.", Decoration(Scenery("Boulder", new MeshKit()
            .Sphere(V(0, 0.25, 0), V(1.7, 1.05, 1.35), Palette.Rock, 6, V(6, 20, 10))
            .Sphere(V(0.9, 0.1, 0.5), V(0.7, 0.45, 0.6), Palette.RockDark, 5, V(0, 50, 0)), "materials/rock")));
        yield return ("props/hut", "Bank scenery: a beach hut with a red gable roof, its door facing +z.", Scenery("Hut", Hut(), "materials/wood"));
        // The pole reaches y 3.2. The two cloth halves meet at y 2.85 and start at z 0.05, just
        // off the pole's surface at 0.045.
        yield return ("props/flag", "Bank scenery: a pole with a red and yellow race flag flying towards +z.", Scenery("Flag", new MeshKit()
            .Cylinder(V(0, 1.6, 0), V(0.09, 1.6, 0.09), Palette.White, 8)
            .Box(V(0, 3.0, 0.55), V(0.04, 0.3, 1), Palette.Red)
            .Box(V(0, 2.7, 0.55), V(0.04, 0.3, 1), Palette.Yellow), "materials/paint"));
        yield return ("props/lamp", "A lamp post on the causeway wall.", Lamp());
        yield return ("props/start_gate", "The start gate over the water: blue pillars on the banks and a banner high above the boats.", StartGate());
        yield return ("props/finish_gate", "The finish gate: red pillars and a checkered banner; the line itself is the finish segment's trigger.", FinishGate());
    }

    /// <summary>
    /// A null layer or component list leaves its key out of the document instead of writing a null.
    /// </summary>
    private static JsonObject Template(string name, JsonArray? components, JsonArray children, string? layer = null)
    {
        var t = new JsonObject { ["kind"] = "template", ["name"] = name };
        if (layer != null) t["layer"] = layer;
        if (components != null) t["components"] = components;
        t["children"] = children;
        return t;
    }

    /// <summary>
    /// The object and its embedded mesh share one name.
    /// </summary>
    private static JsonObject Visual(string name, MeshKit mesh, string material, Vector3? position = null) =>
        J.Obj(name, position, components: J.Arr(J.Renderer(mesh.ToJson(name), material)));

    private static JsonObject Scenery(string name, MeshKit mesh, string material = "materials/foliage") =>
        Template(name, null, J.Arr(Visual(name + " mesh", mesh, material)));

    // Small bank scenery the banks read well without: hidden on low quality to spare draw calls and vertices.
    private static JsonObject Decoration(JsonObject template)
    {
        // This assignment replaces any component list the template already has, so it suits only
        // templates made without components, as Scenery makes them.
        template["components"] = J.Arr(J.C("ToggleOnLowQuality", new JsonObject { ["enableOnLowQuality"] = false }));
        return template;
    }

    // ---- obstacles -------------------------------------------------------------------------

    // Floating props are kinematic bodies: solid and still until hit, and unmoved by each other while every
    // segment of a level sits at the origin before the level joins them. Their colliders stay above the waterline.
    private static JsonObject Buoy(string name, string paint) => Template(name,
        J.Arr(
            J.C("Rigidbody", new JsonObject { ["useGravity"] = false, ["isKinematic"] = true, ["mass"] = 2 }),
            J.C("BoxCollider", new JsonObject { ["center"] = J.V(0, 0.6, 0), ["size"] = J.V(0.7, 0.8, 0.7) }),
            J.C("CollisionEffect", new JsonObject { ["onHitEffect"] = J.Template("effects/splash"), ["sfx"] = "collision_obs", ["autoplaySfx"] = true })),
        J.Arr(Visual("Buoy mesh", new MeshKit()
            .Cylinder(V(0, 0.3, 0), V(0.7, 0.35, 0.7), paint, 12)
            .Cylinder(V(0, 0.5, 0), V(0.72, 0.06, 0.72), Palette.White, 12)
            .Cylinder(V(0, 0.85, 0), V(0.1, 0.22, 0.1), paint, 6)
            .Sphere(V(0, 1.1, 0), V(0.26, 0.26, 0.26), paint, 8), "materials/paint")));

    /// <summary>
    /// The collider runs from y 0.1 to 0.8, while the drawn box runs from -0.25 to 0.85 so that the
    /// crate looks partly sunk. The two dark bands are 1.14 wide against the crate's 1.1, which
    /// lifts them 0.02 off its faces. Unlike the buoy, the crate sets destroyOnHit.
    /// </summary>
    private static JsonObject Crate() => Template("Crate",
        J.Arr(
            J.C("Rigidbody", new JsonObject { ["useGravity"] = false, ["isKinematic"] = true, ["mass"] = 0.5 }),
            J.C("BoxCollider", new JsonObject { ["center"] = J.V(0, 0.45, 0), ["size"] = J.V(1.1, 0.7, 1.1) }),
            J.C("CollisionEffect", new JsonObject { ["onHitEffect"] = J.Template("effects/splash"), ["sfx"] = "collision_obs", ["autoplaySfx"] = true, ["destroyOnHit"] = true })),
        J.Arr(Visual("Crate mesh", new MeshKit()
            .Box(V(0, 0.3, 0), V(1.1, 1.1, 1.1), Palette.Wood)
            .Box(V(0, 0.3, 0), V(1.14, 0.16, 1.14), Palette.WoodDark)
            .Box(V(0, 0.3, 0), V(0.16, 1.14, 1.14), Palette.WoodDark), "materials/wood")));

    /// <summary>
    /// The collider's radius of 0.5 gives a diameter of 1 at scale 1, so a placement's scale reads
    /// directly as the blocked width. The larger lump is up to 1.15 across and the foam disc 1.25,
    /// with the disc's top level with y 0. There is no Rigidbody here, unlike on the buoy and
    /// crate.
    /// </summary>
    private static JsonObject Rock() => Template("Rock",
        J.Arr(J.C("SphereCollider", new JsonObject { ["radius"] = 0.5 })),
        J.Arr(Visual("Rock mesh", new MeshKit()
            .Sphere(V(0, 0.05, 0), V(1.15, 0.85, 1.05), Palette.Rock, 7, V(8, 30, 14))
            .Sphere(V(0.12, 0.32, -0.1), V(0.7, 0.55, 0.65), Palette.RockDark, 6, V(-12, 75, 6))
            .Cylinder(V(0, -0.02, 0), V(1.25, 0.02, 1.2), Palette.Foam, 14), "materials/rock")),
        layer: "Deadly");

    /// <summary>
    /// The drawn body has radius 0.475 and the collider 0.55 around the same centre, so the
    /// collider reaches slightly past the body.
    /// </summary>
    private static JsonObject Mine()
    {
        var mesh = new MeshKit()
            .Sphere(V(0, 0.3, 0), V(0.95, 0.95, 0.95), Palette.Mine, 12)
            .Cylinder(V(0, 0.02, 0), V(1.25, 0.04, 1.25), Palette.Yellow, 16);
        // Cylinders stand along y, so 90 degrees about x lays a spike along z and 90 about z lays
        // it along x; the last pair leans 45 degrees up and outwards. A side spike spans 0.40 to
        // 0.64 from the axis: its base is buried in the body and its tip sticks out past the
        // collider.
        foreach (var (position, euler) in new[]
                 {
                     (V(0, 0.3, 0.52), V(90, 0, 0)), (V(0, 0.3, -0.52), V(90, 0, 0)),
                     (V(-0.52, 0.3, 0), V(0, 0, 90)), (V(0.52, 0.3, 0), V(0, 0, 90)),
                     (V(0.37, 0.62, 0), V(0, 0, -45)), (V(-0.37, 0.62, 0), V(0, 0, 45)),
                 })
            mesh.Cylinder(position, V(0.1, 0.12, 0.1), Palette.Charcoal, 6, euler);
        // The lamp is a child of its own because it uses materials/mine_light. Its mesh is centred
        // on zero and the child's position lifts it to y 0.8, where it sinks slightly into the top
        // of the body.
        return Template("Mine",
            J.Arr(J.C("SphereCollider", new JsonObject { ["center"] = J.V(0, 0.3, 0), ["radius"] = 0.55 })),
            J.Arr(Visual("Mine mesh", mesh, "materials/mine"),
                Visual("Lamp", new MeshKit().Sphere(V(0, 0, 0), V(0.2, 0.2, 0.2), "#FFFFFF", 10), "materials/mine_light", new Vector3(0, 0.8f, 0))),
            layer: "Deadly");
    }

    private static JsonObject ReefRock() => Template("Reef rock", null, J.Arr(Visual("Reef rock mesh", new MeshKit()
        .Sphere(V(0, 0, 0), V(1.2, 0.7, 1.0), Palette.Rock, 6, V(10, 20, -8))
        .Sphere(V(0.15, 0.25, 0.05), V(0.45, 0.75, 0.4), Palette.RockDark, 5, V(-8, 60, 12)), "materials/rock")));

    // ---- scenery ---------------------------------------------------------------------------

    private static MeshKit Palm()
    {
        // A negative turn about z leans the trunk towards +x. The lower piece ends near (0.10,
        // 1.99) and the upper one starts near (0.07, 1.92), so they overlap at the joint; the
        // upper one ends near (0.49, 3.88), inside the ball that hides the fronds' roots. Moving
        // one piece means moving those above it.
        var mesh = new MeshKit()
            .Cylinder(V(0, 1, 0), V(0.3, 1, 0.3), Palette.Trunk, 8, V(0, 0, -6))
            .Cylinder(V(0.28, 2.9, 0), V(0.24, 1, 0.24), Palette.Trunk, 8, V(0, 0, -12))
            .Sphere(V(0.5, 3.85, 0), V(0.42, 0.42, 0.42), Palette.Trunk, 6);
        // Six fronds stand 60 degrees apart, starting at 15. Each is centred 1 out from the crown
        // along its yaw and pitched 24 degrees before that yaw is applied, so its outer end drops
        // by about 0.45 whichever way it points. Half its length, 1.1 * cos 24, is about 1, which
        // brings the inner end back to the crown's axis.
        for (int k = 0; k < 6; k++)
        {
            double yaw = k * 60 + 15, r = yaw * Math.PI / 180;
            mesh.Box(V(0.5 + Math.Sin(r) * 1.0, 3.72, Math.Cos(r) * 1.0), V(0.6, 0.07, 2.2), k % 2 == 0 ? Palette.PalmLeaf : Palette.Leaf, V(24, yaw, 0));
        }
        return mesh;
    }

    private static MeshKit Tree() => new MeshKit()
        .Cylinder(V(0, 0.8, 0), V(0.32, 0.8, 0.32), Palette.Trunk, 8)
        .Sphere(V(0, 2.5, 0), V(2.6, 2.3, 2.5), Palette.Leaf, 8, V(10, 20, 0))
        .Sphere(V(0.35, 3.35, 0.2), V(1.6, 1.6, 1.6), Palette.LeafLight, 8, V(0, 40, 8));

    /// <summary>
    /// The roof slabs turn 35 degrees in opposite directions. The left one runs from about (-1.64,
    /// 1.86) up to (0.04, 3.04), so the two meet at the ridge and overhang the walls at 1.5. Door
    /// and window are centred at z 1.31 to stand 0.035 proud of the wall face at 1.3.
    /// </summary>
    private static MeshKit Hut() => new MeshKit()
        .Box(V(0, 1, 0), V(3, 2, 2.6), Palette.Wood)
        .Box(V(-0.8, 2.45, 0), V(2.05, 0.15, 3.1), Palette.Roof, V(0, 0, 35))
        .Box(V(0.8, 2.45, 0), V(2.05, 0.15, 3.1), Palette.Roof, V(0, 0, -35))
        .Box(V(0.55, 0.65, 1.31), V(0.7, 1.3, 0.05), Palette.WoodDark)
        .Box(V(-0.75, 1.2, 1.31), V(0.7, 0.55, 0.05), Palette.Glass);

    private static JsonObject Lamp() => Template("Lamp", null, J.Arr(
        Visual("Post", new MeshKit().Cylinder(V(0, 0.8, 0), V(0.12, 0.8, 0.12), Palette.Charcoal, 8), "materials/paint"),
        Visual("Globe", new MeshKit().Sphere(V(0, 0, 0), V(0.38, 0.38, 0.38), "#FFFFFF", 10), "materials/lamp", new Vector3(0, 1.75f, 0))));

    /// <summary>
    /// Each pillar spans y -0.6 to 5.2, so its foot reaches below the water level. The outer faces
    /// lie at 5.8 + 0.35 = 6.15, which is half the 12.3 width of both banners; changing one means
    /// changing the other. The clear width between the pillars is 10.9.
    /// </summary>
    private static MeshKit Pillars(string color)
    {
        var mesh = new MeshKit();
        foreach (int side in new[] { -1, 1 })
        {
            mesh.Box(V(side * 5.8, 2.3, 0), V(0.7, 5.8, 0.7), color);
            mesh.Sphere(V(side * 5.8, 5.5, 0), V(0.8, 0.8, 0.8), Palette.Yellow, 12);
        }
        return mesh;
    }

    /// <summary>
    /// The blue strips are 0.34 deep against the banner's 0.3, so they stand out on both faces. The
    /// lower strip's bottom edge, 4.13 - 0.11 = 4.02, sets the clearance under the gate.
    /// </summary>
    private static JsonObject StartGate()
    {
        var mesh = Pillars(Palette.Blue)
            .Box(V(0, 4.7, 0), V(12.3, 1.3, 0.3), Palette.White)
            .Box(V(0, 5.27, 0), V(12.3, 0.22, 0.34), Palette.Blue)
            .Box(V(0, 4.13, 0), V(12.3, 0.22, 0.34), Palette.Blue);
        // Start lights facing the boats as they line up.
        string[] lights = { Palette.Red, Palette.Red, Palette.Yellow, Palette.Green };
        // The lights sit at x -3, -1, 1 and 3, evenly about the centre. With the banner's near
        // face at z -0.15, they stick out to -0.195, towards boats coming from -z.
        for (int i = 0; i < lights.Length; i++) mesh.Box(V(-3 + 2 * i, 4.7, -0.17), V(0.55, 0.55, 0.05), lights[i]);
        return Template("Start gate", null, J.Arr(Visual("Start gate mesh", mesh, "materials/paint")));
    }

    /// <summary>
    /// The banner is a scaled primitive with its own checker material, so it cannot join the
    /// vertex-coloured pillar mesh.
    /// </summary>
    private static JsonObject FinishGate() => Template("Finish gate", null, J.Arr(
        Visual("Finish gate mesh", Pillars(Palette.Red), "materials/paint"),
        J.Obj("Banner", new Vector3(0, 4.7f, 0), scale: J.V(12.3, 1.5, 0.3), components: J.Arr(J.Renderer("primitive:box", "materials/checker")))));
}
