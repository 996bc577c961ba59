namespace Keel.Tests.Physics;

/// <summary>Layer numbers for the engine's physics tests: any of 0..31 will do, these read like a small game.</summary>
internal static class TestLayers
{
    public const int Water = 6;
    public const int Deadly = 7;
    public const int Hull = 9;
    public const int Ground = 11;
    public const int Finish = 12;
}
