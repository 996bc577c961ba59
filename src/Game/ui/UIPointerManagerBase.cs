using System.Numerics;
using Keel.Platform;
using Keel.Rendering;
using Keel.Scenes;
using Keel.UI;
using T1;

/// <summary>
/// Keeps a screen arrow for each pointed object: held inside a safe part of the screen, turned towards its
/// target as seen from the reference position the derived manager gives, faded out near the target. The
/// arrows come from a pool that starts with five and grows.
/// </summary>
public abstract class UIPointerManagerBase : Component
{
    public const int POOL_SIZE = 5;
    public const float DISTANCE_TO_FADE = 3f;

    public Vector2 xOffsetMinMax = new(0.15f, 0.85f);
    public Vector2 yOffsetMinMax = new(0.3f, 0.8f);
    public UIPointer? pointerTemplate;

    private readonly Dictionary<IPointable, UIPointer> _pointerMap = new(POOL_SIZE);
    private readonly List<UIPointer> _pointerPool = new();

    protected Camera? mainCam;
    protected Camera? uiCam;

    public IReadOnlyList<UIPointer> Pool => _pointerPool;

    /// <summary>The arrow shown for <paramref name="target"/>, or none.</summary>
    public UIPointer? PointerOf(IPointable target) => _pointerMap.TryGetValue(target, out var pointer) ? pointer : null;

    /// <summary>Where directions and distances are measured from, usually the player.</summary>
    public abstract Vector3 GetReferencePosition();

    protected override void OnStarted()
    {
        // The registry may still name the last scene's camera manager until this scene's manager refills it.
        var cameras = The.InternalCameraManager is { IsDestroyed: false } manager ? manager : null;
        mainCam = cameras?.Main is { IsDestroyed: false } main ? main : Camera.Main;
        uiCam = cameras?.UI is { IsDestroyed: false } ui ? ui : null;
        InitPointerPool();
    }

    public void InitPointerPool()
    {
        if (pointerTemplate == null)
        {
            Log.Warning($"{GameObject.Name}: the pointer manager has no arrow template; it points at nothing.");
            return;
        }
        for (int i = 0; i < POOL_SIZE; i++) CreatePointer();
    }

    public UIPointer? CreatePointer()
    {
        if (pointerTemplate == null) return null;
        var pointer = Instantiate(pointerTemplate, Transform);
        pointer.GameObject.SetActive(false);
        _pointerPool.Add(pointer);
        return pointer;
    }

    public UIPointer? GetUnusedPointer()
    {
        for (int i = 0; i < _pointerPool.Count; i++)
        {
            var pointer = _pointerPool[i];
            if (!pointer.GameObject.ActiveSelf && !IsMapped(pointer)) return pointer;
        }
        return CreatePointer();
    }

    public void TogglePointer(IPointable target, bool value)
    {
        bool mapped = _pointerMap.TryGetValue(target, out var pointer);
        if (value && !mapped)
        {
            pointer = GetUnusedPointer();
            if (pointer == null) return;
            pointer.UpdateIcon(target.GetPointerIcon());
            pointer.GameObject.SetActive(true);
            _pointerMap[target] = pointer;
        }
        else if (!value && mapped)
        {
            pointer!.GameObject.SetActive(false);
            _pointerMap.Remove(target);
        }
    }

    protected override void OnLateFrame()
    {
        if (mainCam is not { IsDestroyed: false } cam) return;
        var reference = GetReferencePosition();
        foreach (var (target, pointer) in _pointerMap)
        {
            if (!pointer.GameObject.ActiveSelf) continue;
            var p = target.GetPointerTarget();
            Place(pointer, cam, p);
            Turn(pointer, ViewForward(cam), reference, p);
            pointer.UpdateAlphaLerped(Vector3.DistanceSquared(reference, p) < DISTANCE_TO_FADE * DISTANCE_TO_FADE ? 0f : 1f);
        }
    }

    private void Place(UIPointer pointer, Camera cam, Vector3 p)
    {
        float z = MathF.Max(p.Z, cam.Transform.Position.Z);
        var v = cam.WorldToViewportPoint(new Vector3(p.X, p.Y, z));
        // A point behind the camera projects mirrored: flip it, so the arrow stays on the target's side.
        if (v.Z < 0f) v = new Vector3(1f - v.X, 1f - v.Y, v.Z);
        float x = Math.Clamp(v.X, xOffsetMinMax.X, xOffsetMinMax.Y);
        float y = Math.Clamp(v.Y, yOffsetMinMax.X, yOffsetMinMax.Y);
        // The UI camera's world is the screen canvas's pixel space, so the point it would give is the same share
        // of this manager's rect, which fills the canvas: an arrow anchored at its lower-left corner is placed
        // there through its rect, which the layout keeps (a direct move of the transform it would undo).
        var area = RectTransform.Of(GameObject).Rect.Size;
        RectTransform.Of(pointer.GameObject).AnchoredPosition = new Vector2(x * area.X, y * area.Y);
    }

    /// <summary>
    /// The camera's heading over the water. Our tracks turn every way, so the arrow's angle is measured from
    /// where the camera looks, not from the world's forward axis (the same thing while it looks along +z).
    /// </summary>
    private static Vector3 ViewForward(Camera cam)
    {
        var forward = cam.Transform.Forward with { Y = 0f };
        return forward.LengthSquared() > 1e-10f ? Vector3.Normalize(forward) : Vector3.UnitZ;
    }

    private static void Turn(UIPointer pointer, Vector3 forward, Vector3 reference, Vector3 p)
    {
        var d = reference - p;
        d = d.Length() > 1e-5f ? Vector3.Normalize(d) : Vector3.Zero;
        float angle = SignedAngle(forward, d);
        pointer.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -angle * (MathF.PI / 180f));
    }

    /// <summary>Degrees from <paramref name="forward"/> to <paramref name="d"/>, positive when turning right about the up axis.</summary>
    public static float SignedAngle(Vector3 forward, Vector3 d)
    {
        if (d == Vector3.Zero) return 0f;
        float cos = Math.Clamp(Vector3.Dot(forward, d), -1f, 1f);
        float angle = MathF.Acos(cos) * (180f / MathF.PI);
        var cross = Vector3.Cross(forward, d);
        return Vector3.Dot(cross, Vector3.UnitY) >= 0f ? angle : -angle;
    }

    private bool IsMapped(UIPointer pointer)
    {
        foreach (var mapped in _pointerMap.Values)
            if (ReferenceEquals(mapped, pointer)) return true;
        return false;
    }
}
