/// <summary>A computer-driven racer.</summary>
public class BotDriver : Driver
{
    public BotBehaviourData? behaviour;

    public void SetBehaviour(BotBehaviourData? data) => behaviour = data;

    /// <summary>Starts driving; called on every touch of the player, harmless when already driving.</summary>
    public void StartRace() { }

    public override void GameUpdate(float deltaTime) { }
}
