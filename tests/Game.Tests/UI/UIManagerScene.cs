/*
 * Builds the scene that the UI manager tests run on. Load resets the engine, creates camera,
 * canvas, manager and elements inside the scene callback, enters the elements in the manager's
 * lists, and runs one frame so the manager can start. The public fields stay null until Load has
 * been called. Tests then drive the manager directly, using RunFor to pass time and Shown to read
 * visibility.
 */
using System.Numerics;
using Keel;
using Keel.Input;
using Keel.Scenes;
using Keel.UI;
using T1;

namespace Game.Tests.UI;

/// <summary>
/// The manager is asked for elements by type, as in ShowPopup&lt;PopupB&gt;, so each element needs
/// a class of its own even though the bodies are empty.
/// </summary>
public class HudPanel : UIPanel;
public class ResultPanel : UIPanel;
public class PopupA : UIPopup;
public class PopupB : UIPopup;
public class PopupC : UIPopup;
public class BubblePopover : UIPopover;

/// <summary>
/// A headless scene with a UI manager on a 1080 x 1920 canvas: two panels (the first the default), three
/// popups with a dimming background and a box, and a popover, all inactive as authored.
/// </summary>
public sealed class UIManagerScene
{
    public readonly ScriptedInput Input = new();
    public UIManager Manager = null!;
    public HudPanel Hud = null!;
    public ResultPanel Result = null!;
    public PopupA A = null!;
    public PopupB B = null!;
    public PopupC C = null!;
    public BubblePopover Bubble = null!;
    public TestCameraManager Cameras = null!;

    /// <summary>
    /// Returns the scene itself, so that a field initializer can create and load it in one
    /// expression.
    /// </summary>
    public UIManagerScene Load()
    {
        GameTestScene.ResetEngine(new EngineOptions { Input = Input, ScreenWidth = 1080, ScreenHeight = 1920 });
        GameTestScene.Load<TestSceneManager>(_ =>
        {
            var camera = new GameObject("Main Camera") { Tag = Keel.Rendering.Camera.MainCameraTag };
            camera.AddComponent<Keel.Rendering.Camera>();
            // Added after the Camera, because TestCameraManager looks that component up when it is
            // created.
            Cameras = camera.AddComponent<TestCameraManager>();
            var root = new GameObject("UIManager");
            root.AddComponent<Canvas>();
            Manager = root.AddComponent<UIManager>();
            var rect = RectTransform.Of(root);
            Hud = Element<HudPanel>("Hud", rect);
            Result = Element<ResultPanel>("Result", rect);
            Manager.panels.AddRange([Hud, Result]);
            A = Popup<PopupA>("A", rect);
            B = Popup<PopupB>("B", rect);
            C = Popup<PopupC>("C", rect);
            Manager.popups.AddRange([A, B, C]);
            Bubble = Element<BubblePopover>("Bubble", rect);
            var bubble = RectTransform.Of(Bubble.GameObject);
            // Element stretched the rect over its parent. With both anchors on one point,
            // SizeDelta becomes the bubble's own size, 400 by 150.
            bubble.AnchorMin = bubble.AnchorMax = new Vector2(0.5f, 0.5f);
            bubble.SizeDelta = new Vector2(400, 150);
            Bubble.arrow = RectTransform.CreateObject("Arrow", bubble);
            Bubble.arrow.AnchorMin = Bubble.arrow.AnchorMax = new Vector2(0.5f, 0f);
            Manager.popovers.Add(Bubble);
        });
        Engine.RunFrame();
        return this;
    }

    /// <summary>
    /// The object is deactivated before the component is added, so nothing shows until the manager
    /// activates it.
    /// </summary>
    private static T Element<T>(string name, RectTransform parent) where T : Component, new()
    {
        var rect = RectTransform.CreateObject(name, parent);
        rect.StretchToParent();
        rect.GameObject.SetActive(false);
        return rect.GameObject.AddComponent<T>();
    }

    /// <summary>
    /// The dimming image sits on the popup's own stretched rect, while the box is a child of fixed
    /// size. Kept apart like this, the box can be scaled by the show animation without shrinking
    /// the background.
    /// </summary>
    private static T Popup<T>(string name, RectTransform parent) where T : UIPopup, new()
    {
        var popup = Element<T>(name, parent);
        popup.backgroundImg = popup.GameObject.AddComponent<Image>();
        popup.backgroundImg.Color = new Keel.Rendering.Color(0, 0, 0, 0.6f);
        var box = RectTransform.CreateObject("Box", RectTransform.Of(popup.GameObject));
        box.SizeDelta = new Vector2(600, 400);
        box.GameObject.AddComponent<Image>();
        popup.popupRect = box;
        return popup;
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of real time.</summary>
    public static void RunFor(double seconds) => UiTestScene.RunFor(seconds);

    /// <summary>
    /// Looks at the whole parent chain, so an active element under an inactive parent counts as
    /// hidden.
    /// </summary>
    public static bool Shown(Component element) => element.GameObject.ActiveInHierarchy;
}

/// <summary>A camera manager over the scene's camera, as the race's would be, without the race.</summary>
public sealed class TestCameraManager : BaseCameraManager
{
    protected override void OnCreated() => main = GetComponent<Keel.Rendering.Camera>();

    /// <summary>
    /// Left empty so that the camera moves only when a test moves it.
    /// </summary>
    public override void GameUpdate(float deltaTime) { }
}
