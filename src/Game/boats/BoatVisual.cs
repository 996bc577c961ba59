using Keel.Scenes;

/// <summary>The look of a boat: hull, trails, particles and sounds.</summary>
public class BoatVisual : Component
{
}
