using T1;

/// <summary>The game's answers to framework questions: the saved level and haptics.</summary>
public class GameState : GameStateBase
{
    public override int GetCurrentLevel() => GameManager.CurrentLevel;

    public override bool IsHapticEnabled() => true;

    public override void GameUpdate(float deltaTime) { }
}
