namespace Wakeline.Demo;

/// <summary>The demo scene's physics layers: the engine sample keeps its own, apart from the game's.</summary>
internal static class DemoLayers
{
    public const int Water = 6;
    public const int Ground = 11;
}
