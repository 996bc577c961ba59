using Keel.Scenes;

/// <summary>The player's driver.</summary>
public class Player : Component
{
}
