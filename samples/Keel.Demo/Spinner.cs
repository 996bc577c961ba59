using System.Numerics;
using Keel.Scenes;
using Keel.Timing;

namespace Keel.Demo;

/// <summary>Turns its object about an axis every frame.</summary>
public sealed class Spinner : Component
{
    public Vector3 degreesPerSecond = new(0, 45, 0);

    protected override void OnFrame() => Transform.Rotate(degreesPerSecond * Time.DeltaTime);
}
