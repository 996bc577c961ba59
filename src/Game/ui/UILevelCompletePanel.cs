using T1;

/// <summary>The result screen shown when the player crosses the finish.</summary>
public class UILevelCompletePanel : UIPanel
{
}
