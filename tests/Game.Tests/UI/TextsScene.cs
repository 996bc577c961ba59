using Keel;
using Keel.Content;
using Keel.Platform;
using Keel.Scenes;
using Keel.UI;
using T1;

namespace Game.Tests.UI;

/// <summary>A scene manager that hands the registry the shipped common UI templates, as the game scene does.</summary>
public sealed class TextsSceneManager : CoreSceneManager
{
    public static CommonResourcesData? Templates;

    protected override void OnCreated()
    {
        commonResources = Templates;
        base.OnCreated();
    }

    public override void LoadGame() { }
}

/// <summary>A headless scene with a UI manager on a screen canvas and the shipped ui/common templates.</summary>
public static class TextsScene
{
    public static CommonResourcesData LoadTemplates()
    {
        GameContent.Register();
        return new ContentLibrary(DataPaths.ContentFolder).LoadAsset<CommonResourcesData>("ui/common");
    }

    /// <summary>Loads (or reloads, under another name) a scene with the UI manager; returns its canvas.</summary>
    public static Canvas Load(string name = "texts")
    {
        GameTestScene.Load<TextsSceneManager>(_ =>
        {
            var root = new GameObject("UIManager");
            root.AddComponent<Canvas>();
            root.AddComponent<UIManager>();
        }, name);
        Engine.RunFrame();
        return The.UIManager!.GetCanvas()!;
    }
}
