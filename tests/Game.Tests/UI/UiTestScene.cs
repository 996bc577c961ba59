using System.Numerics;
using Keel;
using Keel.Input;
using Keel.Scenes;
using Keel.UI;

namespace Game.Tests.UI;

/// <summary>A fresh engine with scripted fingers on a 1080 x 1920 screen and one canvas, for the game's UI components.</summary>
internal sealed class UiTestScene
{
    // At 1080 x 1920 the canvas is not scaled: canvas units are pixels and its centre is (540, 960).
    public static readonly Vector2 Centre = new(540, 960);

    public readonly ScriptedInput Input = new();
    public readonly Canvas Canvas;

    public UiTestScene()
    {
        TestScene.Start(new EngineOptions { Input = Input, ScreenWidth = 1080, ScreenHeight = 1920 });
        Canvas = new GameObject("Canvas").AddComponent<Canvas>();
    }

    /// <summary>A 300 x 100 rect at the canvas centre with an image that catches pointers.</summary>
    public RectTransform Rect(string name, bool active = true)
    {
        var rect = RectTransform.CreateObject(name, Canvas.RectTransform);
        rect.SizeDelta = new Vector2(300, 100);
        rect.GameObject.AddComponent<Image>();
        rect.GameObject.SetActive(active);
        return rect;
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of real time (the virtual clock's 1/60 s frames).</summary>
    public static void RunFor(double seconds)
    {
        double end = Keel.Timing.Time.UnscaledTime + seconds - 1e-6;
        while (Keel.Timing.Time.UnscaledTime < end) Engine.RunFrame();
    }

    public void Tap(Vector2 point)
    {
        Input.Press(0, point);
        Engine.RunFrame();
        Input.Release(0);
        Engine.RunFrame();
    }
}
