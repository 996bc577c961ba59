using Keel.Scenes;

/// <summary>Builds the level's track and runs the race.</summary>
public partial class LevelManager : Component
{
    public Boats.Resources? resources;
    public List<BotBehaviourData> behaviours = new();
    public bool disableBots;

    private readonly List<BotDriver> _bots = new();

    public IReadOnlyList<BotDriver> Bots => _bots;
}
