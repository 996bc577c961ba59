/*
 * Tests how RenderQueueBuilder.Build turns the scene's renderers into sorted lists of draw items
 * for one camera. SetUp starts a scene and gives a camera, Box places named cubes, and Names
 * reduces a list to the order in which it would be drawn. The tests cover which renderers are
 * collected, how opaque and transparent items are ordered, what survives an engine restart or
 * scene change, and that repeated builds allocate nothing. A builder can be reused: each Build
 * replaces the lists of the one before.
 */
using System.Numerics;
using Keel.Rendering;
using Keel.Scenes;

namespace Keel.Tests.Rendering;

public class RenderQueueBuilderTests
{
    /// <summary>
    /// Calling this a second time within a test starts the engine scene anew, which leaves earlier
    /// objects behind.
    /// </summary>
    private static Camera SetUp()
    {
        TestScene.Start();
        return new GameObject("cam").AddComponent<Camera>();
    }

    private static MeshRenderer Box(string name, Vector3 position, Material? material = null)
    {
        var obj = Primitives.CreateObject(PrimitiveKind.Box, name, material);
        obj.Transform.Position = position;
        return obj.GetComponent<MeshRenderer>()!;
    }

    private static string[] Names(ReadOnlySpan<DrawItem> items)
    {
        var names = new string[items.Length];
        for (int i = 0; i < items.Length; i++) names[i] = items[i].Renderer.Name;
        return names;
    }

    [Fact]
    public void Only_live_visible_renderers_in_view_and_on_the_camera_layers_are_collected()
    {
        var cam = SetUp();
        // Clears bit 5 and leaves the other bits set, so layer 5 is the one this camera does not
        // see.
        cam.CullingMask = ~(1 << 5);
        Box("shown", new Vector3(0, 0, 10));
        Box("inactive", new Vector3(0, 0, 11)).GameObject.SetActive(false);
        Box("disabled", new Vector3(0, 0, 12)).Enabled = false;
        var doomed = Box("destroyed", new Vector3(0, 0, 13));
        Box("invisible", new Vector3(0, 0, 14)).Visible = false;
        Box("behind", new Vector3(0, 0, -10));
        Box("beyond far clip", new Vector3(0, 0, 5000));
        Box("masked layer", new Vector3(0, 0, 15)).GameObject.Layer = 5;
        Box("no mesh", new Vector3(0, 0, 16)).Mesh = null;
        var parent = new GameObject("parent");
        Box("child of inactive", new Vector3(0, 0, 17)).Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        // A template carries a renderer with a mesh but is not a live object in the scene, so it
        // must not be drawn.
        var template = GameObject.CreateTemplate("template");
        template.AddComponent<MeshRenderer>().Mesh = Primitives.SharedMesh(PrimitiveKind.Box);

        GameObject.Destroy(doomed.GameObject);
        // The frame lets the requested destruction take effect before the queue is built.
        Engine.RunFrame();

        var queue = new RenderQueueBuilder();
        queue.Build(cam);
        Assert.Equal(new[] { "shown" }, Names(queue.Opaque));
        Assert.Empty(queue.Transparent.ToArray());
        // Just the boxes behind the camera and beyond the far clip count as culled; the others
        // were ruled out before the view test and are not counted.
        Assert.Equal(2, queue.CulledCount);

        // The child was never switched off itself, so activating its parent is enough to bring it
        // back.
        parent.SetActive(true);
        queue.Build(cam);
        Assert.Equal(new[] { "shown", "child of inactive" }, Names(queue.Opaque));
    }

    [Fact]
    public void Opaque_items_come_front_to_back_and_transparent_ones_back_to_front_after_them()
    {
        var cam = SetUp();
        // Moving the camera off the origin separates view depth from world z: the opaque boxes lie
        // at depths 35, 10 and 20.
        cam.Transform.Position = new Vector3(0, 0, -5);
        var glass = new Material("glass") { Transparent = true, Color = Color.White.WithAlpha(0.5f) };
        Box("far", new Vector3(1, 0, 30));
        Box("near", new Vector3(-1, 0, 5));
        Box("middle", new Vector3(0, 1, 15));
        Box("glass near", new Vector3(0, 0, 3), glass);
        Box("glass far", new Vector3(0, 0, 25), glass);
        Box("glass middle", new Vector3(0, 0, 12), glass);

        var queue = new RenderQueueBuilder();
        queue.Build(cam);
        Assert.Equal(new[] { "near", "middle", "far" }, Names(queue.Opaque));
        // Transparent surfaces blend over what is already drawn, so the farthest has to come
        // first.
        Assert.Equal(new[] { "glass far", "glass middle", "glass near" }, Names(queue.Transparent));
        // The nearest glass is last, at z = 3 seen from -5, which makes a depth of 8.
        Assert.Equal(8f, queue.Transparent[2].ViewDepth, 3);
    }

    [Fact]
    public void Render_queue_orders_before_distance_and_the_world_matrix_is_the_objects()
    {
        var cam = SetUp();
        var late = new Material("late") { RenderQueue = 10 };
        Box("late near", new Vector3(0, 0, 3), late);
        var plain = Box("plain far", new Vector3(0, 0, 40));
        plain.Transform.LocalScale = new Vector3(2, 3, 4);

        var queue = new RenderQueueBuilder();
        queue.Build(cam);
        // By distance alone the box at 3 would come before the one at 40; its higher RenderQueue
        // puts it last.
        Assert.Equal(new[] { "plain far", "late near" }, Names(queue.Opaque));
        Assert.Equal(plain.Transform.LocalToWorld, queue.Opaque[0].World);
        // The box was created without a material, so the draw item falls back on the default one.
        Assert.Same(Material.Default, queue.Opaque[0].Material);
        Assert.Equal(new Vector3(2, 3, 4), plain.Bounds.Size);
    }

    [Fact]
    public void Renderers_of_a_previous_engine_run_are_not_drawn()
    {
        SetUp();
        Box("old", new Vector3(0, 0, 10));
        // The second start makes the old box stale although nothing destroyed it explicitly; both
        // boxes stand in the same place, so the view test cannot tell them apart.
        var cam = SetUp();
        Box("new", new Vector3(0, 0, 10));

        var queue = new RenderQueueBuilder();
        queue.Build(cam);
        Assert.Equal(new[] { "new" }, Names(queue.Opaque));
    }

    [Fact]
    public void Persistent_objects_are_drawn_too()
    {
        var cam = SetUp();
        var kept = Box("kept", new Vector3(0, 0, 10));
        GameObject.KeepAcrossScenes(kept.GameObject);
        SceneSystem.Register("next", _ => { });
        SceneSystem.Load("next");
        // The requested scene change is carried out during this frame, which also destroys the
        // first camera, so a second one is needed for the build.
        Engine.RunFrame();
        var newCam = new GameObject("cam2").AddComponent<Camera>();

        var queue = new RenderQueueBuilder();
        queue.Build(newCam);
        Assert.Equal(new[] { "kept" }, Names(queue.Opaque));
        Assert.True(cam.IsDestroyed);
    }

    [Fact]
    public void Building_again_allocates_nothing()
    {
        var cam = SetUp();
        var glass = new Material { Transparent = true };
        // The grid spans x from -1 to 1, y from 0 to 1.5 and z from 10 to 46, so all 200 boxes are
        // in view. Every third is glass, 67 of them, which exercises both lists.
        for (int i = 0; i < 200; i++) Box("b" + i, new Vector3((i % 5 - 2) * 0.5f, i / 10 % 4 * 0.5f, 10 + i % 37), i % 3 == 0 ? glass : null);
        var queue = new RenderQueueBuilder();
        // These builds let the builder's storage grow to the needed size, so that the measured
        // ones show the steady state.
        queue.Build(cam);
        queue.Build(cam);

        // The counter covers this thread alone, so tests running in parallel do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) queue.Build(cam);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(200, queue.Opaque.Length + queue.Transparent.Length);
    }

    [Fact]
    public void Toggling_renderers_without_drawing_keeps_the_enabled_order()
    {
        var cam = SetUp();
        var a = Box("a", new Vector3(0, 0, 10));
        var b = Box("b", new Vector3(0, 0, 10));
        var c = Box("c", new Vector3(0, 0, 10));
        // No build happens between the toggles, so bookkeeping that relied on drawing to tidy up
        // would leave stale or repeated entries here. Each round takes a out and adds it behind b
        // and c.
        for (int i = 0; i < 10_000; i++)
        {
            a.GameObject.SetActive(false);
            a.GameObject.SetActive(true);
        }
        b.Enabled = false;

        var queue = new RenderQueueBuilder();
        queue.Build(cam);
        // Equal depths and materials: collection order decides, and a was enabled last.
        Assert.Equal(new[] { "c", "a" }, Names(queue.Opaque));
    }
}
