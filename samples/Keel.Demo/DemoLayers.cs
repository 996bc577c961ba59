namespace Keel.Demo;

/// <summary>The physics layers of the demo's scene: the rider's ray looks for the water layer only.</summary>
public static class DemoLayers
{
    public const int Water = 1;
    public const int Bank = 2;
}
