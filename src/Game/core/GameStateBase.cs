namespace T1
{
    /// <summary>Answers game-wide questions for framework code that must not know the game.</summary>
    public abstract class GameStateBase : CoreBehaviour
    {
        public abstract int GetCurrentLevel();

        public abstract bool IsHapticEnabled();
    }
}
