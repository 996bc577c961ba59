using System.Numerics;
using Keel.Scenes;

namespace Keel.Physics;

/// <summary>Settings shared by every physics world of an engine run; an engine reset restores the defaults.</summary>
public static class PhysicsSettings
{
    private static Vector3 _gravity = PhysicsWorld.DefaultGravity;

    /// <summary>Gravity of every world, existing and future, for this engine run. Default (0, −9.81, 0).</summary>
    public static Vector3 Gravity
    {
        get => _gravity;
        set
        {
            PhysicsSystem.Install(); // its disposal on engine reset restores the default
            _gravity = value;
            var active = PhysicsWorld.Get(SceneSystem.ActiveScene);
            if (active != null) active.Gravity = value;
            var persistent = PhysicsWorld.Get(SceneSystem.PersistentScene);
            if (persistent != null) persistent.Gravity = value;
        }
    }

    /// <summary>Default gravity and a full collision matrix again.</summary>
    internal static void Reset()
    {
        _gravity = PhysicsWorld.DefaultGravity;
        PhysicsLayers.Reset();
    }
}
