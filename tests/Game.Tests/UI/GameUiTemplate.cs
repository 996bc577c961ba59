using Keel.Content;
using Keel.Platform;
using Keel.Scenes;

namespace Game.Tests.UI;

/// <summary>The shipped screen UI template (content/ui/game_ui), read once for the tests that build a game scene.</summary>
public static class GameUiTemplate
{
    private static GameObject? _template;

    public static GameObject Get()
    {
        if (_template != null) return _template;
        GameContent.Register();
        return _template = new ContentLibrary(DataPaths.ContentFolder).LoadTemplate("ui/game_ui");
    }

    /// <summary>The screen UI as the game scene builds it: the template's copy with the level-complete panel added.</summary>
    public static T1.UIManager Build() => T1.LevelCompletePanelBuilder.Build(GameScenes.AddGameUI(Get()));
}
