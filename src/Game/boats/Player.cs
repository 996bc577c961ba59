/// <summary>The player's driver.</summary>
public class Player : Driver
{
    public override void GameUpdate(float deltaTime) { }

    /// <summary>Replaces the player's steering target (the boat calls it when it runs into another boat).</summary>
    public void OverrideOffset(float offset) { }
}
