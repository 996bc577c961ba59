using System.Diagnostics;
using System.Numerics;
using Keel.Rendering;
using Keel.Scenes;
using Keel.UI;

namespace Keel.Bench;

/// <summary>
/// What a HUD's meshes cost each frame as the window's UI drawer asks for them: 120 labels with an
/// outline and a shadow and 60 sliced panels with a shadow, a canvas draw list built over them, one
/// label's text changed every tenth frame and every panel fading. Reports microseconds and managed
/// bytes per frame once warm, and how many meshes were built in the timed frames (only the changed
/// label should be).
/// </summary>
public sealed class UiMeshBench : IBenchmark
{
    public string Name => "ui-mesh";
    public string Description => "Outlined and shadowed labels and panels as the UI drawer reads them: us, bytes and mesh builds per frame.";

    private const int Frames = 20_000;

    void IBenchmark.Run()
    {
        Engine.Reset(new EngineOptions { ScreenWidth = 1080, ScreenHeight = 1920 });
        SceneSystem.CreateEmptyActiveScene();
        var canvas = new GameObject("HUD").AddComponent<Canvas>();
        var root = RectTransform.Of(canvas.GameObject);
        var graphics = new List<Graphic>();
        var labels = new List<Text>();
        var panel = SpriteFactory.RoundedRectangle(24);
        for (int i = 0; i < 60; i++)
        {
            var rect = RectTransform.CreateObject($"Panel {i}", root);
            rect.SizeDelta = new Vector2(300, 120);
            rect.AnchoredPosition = new Vector2(i % 3 * 320 - 320, i / 3 * 90 - 900);
            var image = rect.GameObject.AddComponent<Image>();
            image.Sprite = panel;
            image.Type = ImageType.Sliced;
            rect.GameObject.AddComponent<Shadow>();
            graphics.Add(image);
            for (int k = 0; k < 2; k++)
            {
                var labelRect = RectTransform.CreateObject("Label", rect);
                labelRect.SizeDelta = new Vector2(280, 50);
                labelRect.AnchoredPosition = new Vector2(0, k * 50 - 25);
                var text = labelRect.GameObject.AddComponent<Text>();
                text.Value = $"PLACE {i + k}";
                text.FontSize = 36;
                labelRect.GameObject.AddComponent<Outline>();
                labelRect.GameObject.AddComponent<Shadow>();
                graphics.Add(text);
                labels.Add(text);
            }
        }
        string[] values = ["1ST", "2ND", "3RD", "4TH"];
        var drawList = new CanvasDrawList();

        void Frame(int frame)
        {
            if (frame % 10 == 0) labels[0].Value = values[frame / 10 % values.Length];
            float alpha = 0.5f + 0.5f * MathF.Sin(frame * 0.01f);
            for (int i = 0; i < graphics.Count; i++)
                if (graphics[i] is Image image) image.Color = Color.White with { A = alpha };
            Engine.RunFrame();
            drawList.Build(canvas);
            var items = drawList.Items;
            for (int i = 0; i < items.Count; i++) _ = items[i].Graphic.Mesh;
        }

        for (int i = 0; i < 2000; i++) Frame(i);
        int buildsBefore = Builds(graphics);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++) Frame(i);
        watch.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        int builds = Builds(graphics) - buildsBefore;
        Console.WriteLine($"  {watch.Elapsed.TotalMilliseconds * 1000 / Frames,8:0.0} us/frame  {(double)allocated / Frames,6:0.###} B/frame  " +
                          $"{(double)builds / Frames:0.###} mesh builds/frame ({drawList.Items.Count} graphics, {graphics[1].Mesh.Copies.Length} copies a label)");
    }

    private static int Builds(List<Graphic> graphics)
    {
        int sum = 0;
        foreach (var g in graphics) sum += g.Mesh.BuildCount;
        return sum;
    }
}
