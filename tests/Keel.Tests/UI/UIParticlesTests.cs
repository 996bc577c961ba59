/*
 * Runs particle systems inside a UI canvas and checks what the canvas would draw: position, size,
 * sibling order, alpha, clipping and membership of the draw list. Most tests build a system and
 * its graphic with Emitter, advance the engine by frames, then read the result from a rebuilt draw
 * list or from geometry filled by PopulateGeometry. Both buffers are fields that are refilled, so
 * a test sees only the latest build. Frames last 1/60 s, which is what ties frame counts to the
 * expected particle counts and distances.
 */
using System.Numerics;
using Keel.Effects;
using Keel.Rendering;
using Keel.Scenes;
using Keel.Tests.Content;
using Keel.Timing;
using Keel.UI;

namespace Keel.Tests.UI;

public class UIParticlesTests
{
    // Half the reference size: one canvas unit is half a pixel, the canvas centre is at (270, 480).
    private readonly UiScene _scene = new(540, 960);
    /// <summary>
    /// Field initialisers run from top to bottom, and the scene above starts the engine, so it has
    /// to stay ahead of the canvas.
    /// </summary>
    private readonly Canvas _canvas = UiScene.CreateCanvas();
    private readonly CanvasDrawList _drawList = new();
    private readonly UIGeometry _geometry = new();

    [Theory]
    [InlineData(ParticleSimulationSpace.Local)]
    [InlineData(ParticleSimulationSpace.World)]
    public void Positions_sizes_and_speeds_are_canvas_units_on_a_scaled_canvas(ParticleSimulationSpace space)
    {
        var (system, particles) = Emitter(_canvas, "Fx", new Vector2(200f, -300f));
        system.Main.SimulationSpace = space;
        system.Main.StartSpeed = 600f;
        system.Main.StartSize = 40f;
        system.Emission.AddBurst(new ParticleBurst(0f, 1));
        system.Play();

        TestScene.RunUntilGameTime(0.5);

        // Emitted at (200, -300) canvas units, 0.5 s at 600 units/s up: (200, 0) units, i.e. the canvas centre
        // plus half of that in pixels; 40 units wide is 20 pixels.
        var quad = DrawnQuad(particles);
        Assert.Equal(270f + 100f, quad.Center.X, 0.5f);
        // One frame of travel is 600 / 60 = 10 units, or 5 pixels here, so a tolerance of 1 pixel
        // still catches a run that is one frame too long or short.
        Assert.Equal(480f + 0f, quad.Center.Y, 1f);
        Assert.Equal(20f, quad.Width, 0.01f);
    }

    [Fact]
    public void World_space_particles_stay_on_the_canvas_when_the_emitter_moves_and_fall_down_the_screen()
    {
        var (system, particles) = Emitter(_canvas, "Fx", Vector2.Zero);
        system.Main.SimulationSpace = ParticleSimulationSpace.World;
        system.Main.GravityModifier = 100f;
        system.Emission.AddBurst(new ParticleBurst(0f, 1));
        system.Play();
        Engine.RunFrame();
        var start = DrawnQuad(particles).Center;

        // Moves the emitter by 300 units, which is 150 pixels. DrawnQuad goes through the
        // graphic's own transform, so X holds still only if the geometry offsets the move, with
        // the particle now near -300 in local units.
        particles.RectTransform.AnchoredPosition = new Vector2(300f, 0f);
        TestScene.RunUntilGameTime(0.5);

        var now = DrawnQuad(particles).Center;
        Assert.Equal(start.X, now.X, 0.01f);
        Assert.True(now.Y < start.Y - 50f, $"fell from {start.Y} to {now.Y}");
    }

    [Fact]
    public void Draws_at_its_place_among_its_siblings_with_the_group_alpha_and_the_mask_above()
    {
        var panel = UiScene.CreateRect("Panel", _canvas, Vector2.Zero, new Vector2(400f, 400f));
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        panel.GameObject.AddComponent<RectMask2D>();
        UiScene.Add<Image>(UiScene.CreateRect("Below", panel, Vector2.Zero, new Vector2(100f, 100f)));
        var (system, particles) = Emitter(panel, "Fx", Vector2.Zero);
        UiScene.Add<Image>(UiScene.CreateRect("Above", panel, Vector2.Zero, new Vector2(100f, 100f)));
        system.Main.StartColor = new Color(1f, 0.5f, 0.2f, 0.8f);
        system.Renderer.Tint = new Color(1f, 1f, 1f, 0.5f);
        // Emits directly, without Play, so exactly three particles exist whatever the emission
        // rate.
        system.Emit(3);
        Engine.RunFrame();

        _drawList.Build(_canvas);

        var names = new List<string>();
        foreach (var item in _drawList.Items) names.Add(item.Graphic.GameObject.Name);
        Assert.Equal(new[] { "Below", "Fx", "Above" }, names);
        var drawn = _drawList.Items[1];
        Assert.Equal(0.5f, drawn.GroupAlpha);
        Assert.True(drawn.Clipped);
        Assert.Equal(panel.GetWorldBounds(), drawn.ClipRect);
        particles.PopulateGeometry(_geometry);
        Assert.Equal(12, _geometry.VertexCount);
        // The vertex alpha is start colour times tint, 0.8 × 0.5 = 0.4. The group's 0.5 travels
        // separately in the draw item; baked in here as well it would give 0.2 and be applied
        // twice.
        foreach (var v in _geometry.Vertices) Assert.Equal(new Color(1f, 0.5f, 0.2f, 0.4f), v.Color);
        Assert.Same(ParticleSprites.Get(ParticleSprite.SoftDot), _geometry.Texture);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void At_time_scale_zero_only_a_system_on_unscaled_time_runs(bool unscaled, bool runs)
    {
        var (system, _) = Emitter(_canvas, "Fx", Vector2.Zero);
        system.Main.UseUnscaledTime = unscaled;
        system.Emission.RateOverTime = 20f;
        system.Play();
        Time.TimeScale = 0f;

        Engine.RunFrames(60);

        // Sixty frames are one second of unscaled time, so 20 per second gives 20 particles. On
        // scaled time no time passes and none are born.
        Assert.Equal(runs ? 20 : 0, system.ParticleCount);
        Assert.Equal(runs, !IsLeftOutOfDrawList(system));
    }

    [Fact]
    public void A_stopped_system_is_no_draw_item_and_a_canvas_system_is_left_out_of_the_3d_pass()
    {
        var (system, particles) = Emitter(_canvas, "Fx", Vector2.Zero);
        system.Main.StartLifetime = 0.2f;
        system.Emission.RateOverTime = 30f;
        Assert.True(system.IsDrawnByCanvas);
        Assert.True(particles.IsEmpty);
        Assert.True(IsLeftOutOfDrawList(system));

        system.Play();
        Engine.RunFrames(10);
        Assert.False(IsLeftOutOfDrawList(system));

        system.Stop();
        // A lifetime of 0.2 s is 12 frames, so 20 frames outlast the particles that were still
        // alive when emission stopped.
        Engine.RunFrames(20);
        Assert.Equal(0, system.ParticleCount);
        Assert.True(IsLeftOutOfDrawList(system));
        particles.PopulateGeometry(_geometry);
        Assert.Equal(0, _geometry.VertexCount);

        // A disabled graphic hides the effect rather than handing it to the 3D pass; removing it does.
        system.Play();
        Engine.RunFrames(5);
        particles.Enabled = false;
        Assert.True(system.IsDrawnByCanvas);
        Assert.True(IsLeftOutOfDrawList(system));
        GameObject.DestroyImmediate(particles);
        Assert.False(system.IsDrawnByCanvas);
        // No frame has run since the graphic was disabled, so the particles must be cleared at
        // once and not by a later update.
        Assert.Equal(0, system.ParticleCount);
    }

    [Fact]
    public void Running_and_drawing_allocates_nothing_once_warm()
    {
        var (system, particles) = Emitter(_canvas, "Fx", Vector2.Zero);
        system.Main.StartLifetime = 0.5f;
        system.Emission.RateOverTime = 200f;
        system.Renderer.RenderMode = ParticleRenderMode.StretchedBillboard;
        system.Play();
        // The warm-up lasts one second, twice the particle lifetime, so the count has levelled off
        // near 200 × 0.5 = 100 and the reused buffers have reached their working size before
        // measuring starts.
        for (int i = 0; i < 60; i++) DrawFrame(particles);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) DrawFrame(particles);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Guards against a pass in which nothing was allocated because nothing was drawn.
        Assert.True(_geometry.VertexCount > 0);
    }

    [Fact]
    public void Either_component_may_come_first_and_the_graphic_catches_no_pointers()
    {
        // Adds the graphic before the system; Emitter adds them the other way round, so the two
        // orders are both exercised.
        var rect = UiScene.CreateRect("Fx", _canvas, Vector2.Zero, new Vector2(100f, 100f));
        var particles = UiScene.Add<UIParticles>(rect);
        var system = UiScene.Add<ParticleSystem>(rect);

        Assert.Same(system, particles.Source);
        Assert.True(system.IsDrawnByCanvas);
        Assert.False(particles.RaycastTarget);
    }

    [Fact]
    public void A_hud_template_authors_the_effect_and_its_copy_draws_in_its_canvas()
    {
        using var content = new ContentFolder();
        content.Write("ui/streaks", """
            { "kind": "template", "components": [ { "type": "Canvas", "sortingOrder": 5 } ],
              "children": [ { "name": "Streaks", "components": [
                { "type": "RectTransform", "anchoredPosition": [0, 400], "sizeDelta": [1080, 200] },
                { "type": "UIParticles", "color": "#FFFFFF80" },
                { "type": "ParticleSystem",
                  "main": { "startLifetime": 1, "startSpeed": -900, "startSize": 24, "useUnscaledTime": true, "maxParticles": 64 },
                  "emission": { "rateOverTime": 30 },
                  "shape": { "shapeType": "Rectangle", "boxSize": [1080, 0, 0] },
                  "renderer": { "renderMode": "StretchedBillboard", "blendMode": "Additive", "sprite": "SparkStreak" } } ] } ] }
            """);
        var template = content.Library.LoadTemplate<Canvas>("ui/streaks");

        var hud = GameObject.Instantiate(template);
        // With game time stopped, only the template's useUnscaledTime can make particles appear.
        // Nothing calls Play, so the copy also has to start by itself; 30 frames at 30 per second
        // then give 15 particles.
        Time.TimeScale = 0f;
        Engine.RunFrames(30);

        var particles = hud.Transform.Find("Streaks")!.GameObject.GetComponent<UIParticles>()!;
        Assert.True(particles.Source!.IsDrawnByCanvas);
        Assert.Equal(15, particles.Source.ParticleCount);
        _drawList.Build(hud);
        Assert.Contains(_drawList.Items, item => item.Graphic == particles);
        particles.PopulateGeometry(_geometry);
        Assert.True(_geometry.Additive);
        Assert.Same(ParticleSprites.Get(ParticleSprite.SparkStreak), _geometry.Texture);
        // The upper width limit leaves room for the 1080-unit edge plus half a 24-unit streak on
        // either side, 1104 in all.
        var bounds = _geometry.Bounds;
        // The edge spans the canvas width; streaks leave it downwards at 900 units/s on real time (the oldest,
        // born after the first 1/30 s, is 28 frames old), each 24 + 900 × 0.05 = 69 units long about its centre.
        Assert.InRange(bounds.Width, 600f, 1110f);
        Assert.InRange(bounds.YMax, 0f, 34.5f + 1e-3f);
        Assert.Equal(-900f * 28f / 60f - 34.5f, bounds.YMin, 0.05f);
    }

    /// <summary>
    /// Builds a quiet emitter: no automatic start, no continuous emission, no speed, and a
    /// zero-sized rectangle so that particles are born at one point. The lifetime of 100 s outlasts
    /// the tests that keep it. The object stays inactive until both components are configured, so
    /// activation sees these settings and not the defaults.
    /// </summary>
    private (ParticleSystem System, UIParticles Particles) Emitter(Component parent, string name, Vector2 position)
    {
        var rect = UiScene.CreateRect(name, parent, position, new Vector2(100f, 100f));
        rect.GameObject.SetActive(false);
        var system = UiScene.Add<ParticleSystem>(rect);
        system.Main.PlayOnAwake = false;
        system.Main.StartLifetime = 100f;
        system.Main.StartSpeed = 0f;
        system.Main.StartSize = 10f;
        system.Emission.RateOverTime = 0f;
        system.Shape.ShapeType = ParticleShapeType.Rectangle;
        system.Shape.BoxSize = Vector3.Zero;
        var particles = UiScene.Add<UIParticles>(rect);
        rect.GameObject.SetActive(true);
        return (system, particles);
    }

    private void DrawFrame(UIParticles particles)
    {
        Engine.RunFrame();
        _drawList.Build(_canvas);
        particles.PopulateGeometry(_geometry);
    }

    /// <summary>
    /// Rebuilds the shared draw list first, so the answer reflects the system's state at the moment
    /// of the call.
    /// </summary>
    private bool IsLeftOutOfDrawList(ParticleSystem system)
    {
        _drawList.Build(_canvas);
        foreach (var item in _drawList.Items)
            if (item.Graphic.GameObject == system.GameObject) return false;
        return true;
    }

    // The single particle's quad in screen pixels, as the canvas's drawer places it.
    private (Vector2 Center, float Width) DrawnQuad(UIParticles particles)
    {
        // Works for one particle only, hence the check for four vertices. Corners 0 and 2 are
        // opposite, so their midpoint is the centre; corners 0 and 1 share an edge, whose length
        // is the width.
        particles.PopulateGeometry(_geometry);
        Assert.Equal(4, _geometry.VertexCount);
        var world = particles.Transform.LocalToWorld;
        var v = _geometry.Vertices;
        var a = Vector3.Transform(new Vector3(v[0].Position, 0f), world);
        var b = Vector3.Transform(new Vector3(v[1].Position, 0f), world);
        var c = Vector3.Transform(new Vector3(v[2].Position, 0f), world);
        return (new Vector2((a.X + c.X) * 0.5f, (a.Y + c.Y) * 0.5f), Vector3.Distance(a, b));
    }
}
