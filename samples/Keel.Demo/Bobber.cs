using System.Numerics;
using Keel.Scenes;
using Keel.Timing;

namespace Keel.Demo;

/// <summary>Moves its object up and down in the physics step, as a buoy on a swell.</summary>
public sealed class Bobber : Component
{
    public float amplitude = 0.5f;
    public float period = 2f;
    private Vector3 _rest;
    private float _phase;

    protected override void OnStarted() => _rest = Transform.LocalPosition;

    protected override void OnPhysicsStep()
    {
        _phase += Time.DeltaTime * MathF.Tau / period;
        Transform.LocalPosition = _rest + new Vector3(0, MathF.Sin(_phase) * amplitude, 0);
    }
}
