using Keel.Scenes;

/// <summary>Switches the music between its states.</summary>
public class MusicSwitcher : Component
{
}
