using System.Diagnostics;
using System.Numerics;
using Keel.Effects;
using Keel.Rendering;
using Keel.Scenes;
using Keel.UI;

namespace Keel.Bench;

/// <summary>
/// What particles on a HUD canvas cost each frame: a portrait canvas with a running streak effect
/// (about 150 stretched additive particles, simulated, put in the canvas's draw list and turned into
/// geometry as the UI drawer does), and then the same with the effect stopped and its particles gone,
/// which should cost next to nothing. Reports microseconds and managed bytes per frame once warm.
/// </summary>
public sealed class UIParticlesBench : IBenchmark
{
    public string Name => "ui-particles";
    public string Description => "A HUD canvas with a running, then a stopped, particle effect: us and bytes per frame.";

    private const int Frames = 20_000;

    void IBenchmark.Run()
    {
        Engine.Reset(new EngineOptions { ScreenWidth = 1080, ScreenHeight = 1920 });
        SceneSystem.CreateEmptyActiveScene();
        var canvas = new GameObject("HUD").AddComponent<Canvas>();
        var system = Streaks(RectTransform.Of(canvas.GameObject));
        var drawList = new CanvasDrawList();
        var geometry = new UIGeometry();

        void Frame()
        {
            Engine.RunFrame();
            drawList.Build(canvas);
            var items = drawList.Items;
            for (int i = 0; i < items.Count; i++) items[i].Graphic.PopulateGeometry(geometry);
        }

        system.Play();
        Measure("running", Frame, () => $"{system.ParticleCount} particles, {geometry.VertexCount} vertices");
        system.Stop();
        for (int i = 0; i < 120; i++) Frame();
        Measure("stopped", Frame, () => $"{drawList.Items.Count} draw items");
    }

    private static void Measure(string label, Action frame, Func<string> summary)
    {
        for (int i = 0; i < 2000; i++) frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++) frame();
        watch.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"  {label,-8} {watch.Elapsed.TotalMilliseconds * 1000 / Frames,8:0.0} us/frame  {(double)allocated / Frames,6:0.###} B/frame  ({summary()})");
    }

    private static ParticleSystem Streaks(RectTransform root)
    {
        var rect = RectTransform.CreateObject("Streaks", root);
        rect.GameObject.SetActive(false);
        var system = rect.GameObject.AddComponent<ParticleSystem>();
        system.Main.PlayOnAwake = false;
        system.Main.UseUnscaledTime = true;
        system.Main.MaxParticles = 256;
        system.Main.StartLifetime = new MinMaxFloat(0.35f, 0.6f);
        system.Main.StartSpeed = new MinMaxFloat(1500f, 2600f);
        system.Main.StartSize = new MinMaxFloat(7f, 14f);
        system.Emission.RateOverTime = 300f;
        system.Shape.ShapeType = ParticleShapeType.Circle;
        system.Shape.Radius = 320f;
        system.Shape.RadiusThickness = 0f;
        system.ColorOverLifetime.Enabled = true;
        system.ColorOverLifetime.Color = Gradient.Fade(Color.White, 0.15f, 0.5f);
        system.Renderer.RenderMode = ParticleRenderMode.StretchedBillboard;
        system.Renderer.BlendMode = ParticleBlendMode.Additive;
        rect.GameObject.AddComponent<UIParticles>();
        rect.GameObject.SetActive(true);
        return system;
    }
}
