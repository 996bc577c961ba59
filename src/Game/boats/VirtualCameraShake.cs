using Keel.Scenes;

/// <summary>Short shakes of the race camera for impacts and landings.</summary>
public class VirtualCameraShake : Component
{
    public void Shake(float duration, float power, float frequency) { }
}
