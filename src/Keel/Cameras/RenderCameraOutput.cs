/*
 * Passes each placement and lens value straight through to one wrapped Camera component and keeps
 * no copy, so a read returns what the component or its transform reports at that moment.
 */
using System.Numerics;
using Keel.Rendering;

namespace Keel.Cameras;

/// <summary>Drives a <see cref="Camera"/> component: its transform takes the placement, the camera the lens.</summary>
public sealed class RenderCameraOutput : IRealCamera
{
    /// <summary>
    /// Null is refused here because the properties below dereference the camera without checking
    /// it.
    /// </summary>
    public RenderCameraOutput(Camera camera) => Camera = camera ?? throw new ArgumentNullException(nameof(camera));

    public Camera Camera { get; }

    public Vector3 Position
    {
        get => Camera.Transform.Position;
        set => Camera.Transform.Position = value;
    }

    public Quaternion Rotation
    {
        get => Camera.Transform.Rotation;
        set => Camera.Transform.Rotation = value;
    }

    public float FieldOfView
    {
        get => Camera.FieldOfView;
        set => Camera.FieldOfView = value;
    }

    public float NearClip
    {
        get => Camera.NearClip;
        // CameraState.ApplyTo writes this before FarClip, so between the two calls the new near
        // clip is paired with the previous far clip.
        set => Camera.NearClip = value;
    }

    public float FarClip
    {
        get => Camera.FarClip;
        set => Camera.FarClip = value;
    }
}
