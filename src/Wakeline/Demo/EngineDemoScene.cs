using System.Numerics;
using Keel.Scenes;

namespace Wakeline.Demo;

/// <summary>A small scene that exercises the engine: objects moving in frame and physics steps.</summary>
public static class EngineDemoScene
{
    public static void Build(Scene scene)
    {
        var buoy = new GameObject("Buoy");
        buoy.Transform.Position = new Vector3(0, 1, 8);
        buoy.AddComponent<Bobber>();
        buoy.AddComponent<Spinner>();
    }
}
