using T1;

/// <summary>The game scene's manager: runs the level's load flow.</summary>
public class GameManager : CoreSceneManager
{
    /// <summary>Raised once per scene load when the level is built and the racers are placed.</summary>
    public static event Action onGameReady = delegate { };

    public override void LoadGame() => HideLoading();
}
