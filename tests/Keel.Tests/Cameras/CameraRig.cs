/*
 * Sets up the scene the camera tests share: the constructor starts a fresh engine and puts a
 * camera and its brain on the main camera object, and the static helpers add virtual cameras for
 * that brain to choose from. Construct the rig before creating any other object of a test.
 */
using System.Numerics;
using Keel.Cameras;
using Keel.Rendering;
using Keel.Scenes;

namespace Keel.Tests.Cameras;

/// <summary>A fresh engine with one brain on the main camera.</summary>
internal sealed class CameraRig
{
    public CameraRig(CameraBlend? defaultBlend = null)
    {
        TestScene.Start();
        var main = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        Camera = main.AddComponent<Camera>();
        Output = new RenderCameraOutput(Camera);
        Brain = main.AddComponent<CameraBrain>();
        // With a cut, a change of live camera shows in full on the next frame unless a test passes
        // a blend.
        Brain.DefaultBlend = defaultBlend ?? CameraBlend.Cut;
    }

    public CameraBrain Brain { get; }
    public Camera Camera { get; }

    /// <summary>The camera read through the same adapter the brain writes through.</summary>
    public RenderCameraOutput Output { get; }

    public static VirtualCamera StaticCamera(string name, int priority, Vector3 position)
    {
        var vcam = new GameObject(name).AddComponent<VirtualCamera>();
        vcam.Priority = priority;
        vcam.Aim = AimMode.TransformRotation;
        vcam.Transform.Position = position;
        return vcam;
    }

    public static VirtualCamera Follower(Transform target, Vector3 offset, FollowBinding binding = FollowBinding.WorldSpace)
    {
        var vcam = new GameObject("Follower").AddComponent<VirtualCamera>();
        vcam.Follow = target;
        vcam.FollowOffset = offset;
        vcam.Binding = binding;
        vcam.Aim = AimMode.TransformRotation;
        // No damping, so the follower sits at its goal after one frame; tests raise only the axis
        // they measure.
        vcam.XDamping = vcam.YDamping = vcam.ZDamping = 0f;
        return vcam;
    }
}
