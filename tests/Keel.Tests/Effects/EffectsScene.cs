using Keel.Effects;
using Keel.Scenes;

namespace Keel.Tests.Effects;

internal static class EffectsScene
{
    public static void Start()
    {
        TestScene.Start();
    }

    /// <summary>A system that emits nothing by itself and keeps its particles for a long time.</summary>
    public static ParticleSystem Quiet(string name = "Fx", bool playOnAwake = false)
    {
        var obj = new GameObject(name);
        obj.SetActive(false);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Main.PlayOnAwake = playOnAwake;
        ps.Main.StartLifetime = 100f;
        ps.Main.StartSpeed = 0f;
        ps.Emission.RateOverTime = 0f;
        obj.SetActive(true);
        return ps;
    }
}
