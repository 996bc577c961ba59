using Keel.Scenes;

/// <summary>A text placed in the world.</summary>
public class WorldText : Component
{
}
