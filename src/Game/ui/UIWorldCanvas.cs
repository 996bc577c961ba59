using Keel.Scenes;

/// <summary>The canvas that holds labels placed over world objects.</summary>
public class UIWorldCanvas : Component
{
}
