using Keel.Scenes;

/// <summary>Builds the level's track and runs the race.</summary>
public class LevelManager : Component
{
    public Boats.Resources? resources;
}
