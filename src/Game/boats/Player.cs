/// <summary>The player's driver.</summary>
public class Player : Driver
{
    public override void GameUpdate(float deltaTime) { }
}
