using System.Numerics;
using Keel.Input;
using Keel.Scenes;
using Keel.UI;

namespace Keel.Tests.UI;

/// <summary>A fresh engine with scripted input and helpers to build screen canvases and panels.</summary>
internal sealed class UiScene
{
    public readonly ScriptedInput Input = new();

    public UiScene(int width = 1080, int height = 1920)
    {
        TestScene.Start(new EngineOptions { Input = Input, ScreenWidth = width, ScreenHeight = height });
    }

    public static Canvas CreateCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var canvas = new GameObject(name).AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A fixed-size rect anchored and pivoted at the parent's centre.</summary>
    public static RectTransform CreateRect(string name, Component parent, Vector2 position, Vector2 size)
    {
        var rect = RectTransform.CreateObject(name, RectTransform.Of(parent.GameObject));
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    public static T Add<T>(RectTransform rect) where T : Component, new() => rect.GameObject.AddComponent<T>();

    /// <summary>Presses, holds for a frame and releases finger 0 at a point.</summary>
    public void Tap(Vector2 point)
    {
        Input.Press(0, point);
        Engine.RunFrame();
        Input.Release(0);
        Engine.RunFrame();
    }
}
