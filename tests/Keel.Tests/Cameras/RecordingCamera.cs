using System.Numerics;
using Keel.Cameras;
using Keel.Scenes;

namespace Keel.Tests.Cameras;

/// <summary>A real-camera stand-in on the brain's object that keeps what the brain wrote.</summary>
internal sealed class RecordingCamera : Component, IRealCamera
{
    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
    public Quaternion Rotation { get => Transform.Rotation; set => Transform.Rotation = value; }
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
}
