using System.Numerics;
using Keel.Input;
using Keel.Scenes;

namespace Keel.Rendering;

/// <summary>
/// A view of the world. The camera looks along its own +z with +x to the right and +y up; a point in
/// front of it has a positive view z. Viewport coordinates run 0..1 from the bottom-left corner,
/// screen coordinates are pixels from the bottom-left corner.
/// </summary>
public sealed class Camera : Component, IRegisteredComponent
{
    public const string MainCameraTag = "MainCamera";

    private static readonly ComponentRegistry<Camera> Registry = new();

    [Serialized] private float _fieldOfView = 60f;
    [Serialized] private float _nearClip = 0.1f;
    [Serialized] private float _farClip = 1000f;
    [Serialized] private float _orthographicSize = 5f;
    [Serialized] private float _aspectOverride;

    /// <summary>Vertical field of view in degrees (1..179).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : 60f;
    }

    public float NearClip
    {
        get => _nearClip;
        set => _nearClip = float.IsFinite(value) && value > 1e-4f ? value : 1e-4f;
    }

    public float FarClip
    {
        get => MathF.Max(_farClip, _nearClip * 1.001f + 1e-3f);
        set => _farClip = float.IsFinite(value) ? value : 1000f;
    }

    [field: Serialized] public Color ClearColor { get; set; } = new(0.38f, 0.62f, 0.86f);
    [field: Serialized] public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Sky;

    /// <summary>Draw order: cameras draw from the lowest depth to the highest.</summary>
    [field: Serialized] public float Depth { get; set; }

    /// <summary>Marks this camera as <see cref="Main"/>, like the "MainCamera" tag.</summary>
    [field: Serialized] public bool IsMain { get; set; }

    /// <summary>Layers this camera draws, one bit per layer.</summary>
    [field: Serialized] public int CullingMask { get; set; } = -1;

    [field: Serialized] public bool Orthographic { get; set; }

    /// <summary>Half the height of the orthographic view in world units.</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = float.IsFinite(value) && value > 1e-4f ? value : 1e-4f;
    }

    /// <summary>Width over height; follows <see cref="Screen"/> unless set.</summary>
    public float Aspect
    {
        get => _aspectOverride > 0f ? _aspectOverride : Screen.AspectRatio;
        set => _aspectOverride = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    public void ResetAspect() => _aspectOverride = 0f;

    public int PixelWidth => Screen.Width;
    public int PixelHeight => Screen.Height;

    int IRegisteredComponent.RegistrySlot { get; set; } = -1;

    /// <summary>
    /// The enabled camera flagged <see cref="IsMain"/> or tagged "MainCamera", else the first enabled
    /// camera; null when no camera is enabled.
    /// </summary>
    public static Camera? Main
    {
        get
        {
            var cameras = Registry.Refresh();
            foreach (var c in cameras)
                if (c.IsMain || c.GameObject.Tag == MainCameraTag) return c;
            return cameras.Length > 0 ? cameras[0] : null;
        }
    }

    /// <summary>Fills <paramref name="results"/> with the enabled cameras from the lowest depth to the highest.</summary>
    public static void GetAllCameras(List<Camera> results)
    {
        results.Clear();
        foreach (var c in Registry.Refresh())
        {
            int i = results.Count;
            results.Add(c);
            // Insertion sort keeps equal depths in enabling order and allocates nothing.
            while (i > 0 && results[i - 1].Depth > c.Depth)
            {
                results[i] = results[i - 1];
                i--;
            }
            results[i] = c;
        }
    }

    public Vector3 Position => Transform.Position;
    public Quaternion Rotation => Transform.Rotation;

    /// <summary>World to view: view x right, y up, z forward (left-handed, as the world).</summary>
    public Matrix4x4 ViewMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Transform.Rotation));

    /// <summary>Camera to world, ignoring scale.</summary>
    public Matrix4x4 CameraToWorldMatrix =>
        Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>
    /// View to clip space for row vectors (clip = view × P). Clip x and y run −1..1 left to right and
    /// bottom to top; depth runs −1 at the near plane to +1 at the far plane, as GL expects.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClip, f = FarClip, aspect = Aspect;
            if (Orthographic)
            {
                float h = OrthographicSize;
                return new Matrix4x4(
                    1f / (h * aspect), 0, 0, 0,
                    0, 1f / h, 0, 0,
                    0, 0, 2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            float focal = 1f / TanHalfFov;
            return new Matrix4x4(
                focal / aspect, 0, 0, 0,
                0, focal, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2f * f * n / (f - n), 0);
        }
    }

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    private float TanHalfFov => MathF.Tan(FieldOfView * (MathF.PI / 360f));

    /// <summary>x, y in 0..1 from the bottom-left of the view; z is the distance along the view direction.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, ViewMatrix);
        float halfHeight, depth;
        if (Orthographic)
        {
            halfHeight = OrthographicSize;
            depth = 1f;
        }
        else
        {
            halfHeight = TanHalfFov;
            depth = MathF.Abs(v.Z) < 1e-6f ? (v.Z < 0f ? -1e-6f : 1e-6f) : v.Z;
        }
        float halfWidth = halfHeight * Aspect;
        return new Vector3(
            0.5f + 0.5f * v.X / (halfWidth * depth),
            0.5f + 0.5f * v.Y / (halfHeight * depth),
            v.Z);
    }

    /// <summary>The world point at viewport x, y (0..1 from the bottom-left) and z units along the view direction.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float halfHeight = Orthographic ? OrthographicSize : TanHalfFov * viewport.Z;
        float halfWidth = halfHeight * Aspect;
        var local = new Vector3((viewport.X * 2f - 1f) * halfWidth, (viewport.Y * 2f - 1f) * halfHeight, viewport.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>Pixels from the bottom-left of the screen; z is the distance along the view direction.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewport(screen));

    /// <summary>A ray from the near plane through the viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var origin = ViewportToWorldPoint(viewport with { Z = NearClip });
        if (Orthographic) return new Ray(origin, Transform.Forward);
        var direction = origin - Transform.Position;
        return new Ray(origin, direction.LengthSquared() > 1e-20f ? Vector3.Normalize(direction) : Transform.Forward);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewport(screen));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    private Vector3 ScreenToViewport(Vector3 screen) => new(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);

    protected internal override void OnEnabled() => Registry.Add(this);

    protected internal override void OnDisabled() => Registry.Remove(this);
}
