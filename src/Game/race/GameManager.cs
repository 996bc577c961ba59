using T1;

/// <summary>The game scene's manager: runs the level's load flow.</summary>
public class GameManager : CoreSceneManager
{
    public override void LoadGame() => HideLoading();
}
