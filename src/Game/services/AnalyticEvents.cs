/// <summary>The game's level events for analytics.</summary>
public static class AnalyticEvents
{
    public static void LevelStart(int level) { }

    public static void LevelComplete(int level) { }
}
