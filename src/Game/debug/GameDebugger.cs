using Keel.Scenes;

/// <summary>Developer tools for the game scene.</summary>
public class GameDebugger : Component
{
    public static bool botsEnabled = true;
}
