using Keel.Collections;
using Keel.Timing;

namespace Keel.Cameras;

/// <summary>
/// Updates the camera rig once per frame after the late frame calls, the tweens and the particles (see
/// <see cref="FrameOrder"/>): first every target
/// group moves to its members' centre, then every brain picks its live virtual camera, updates it (and
/// the outgoing one while blending) and drives its real camera. Installed when the first camera part is
/// enabled; an engine reset disposes it with the other systems.
/// </summary>
public sealed class CameraSystem : IEngineSystem, IDisposable
{
    private readonly InsertionOrderedSet<VirtualCamera> _cameras = new();
    private readonly InsertionOrderedSet<CameraTargetGroup> _groups = new();
    private readonly InsertionOrderedSet<CameraBrain> _brains = new();
    private readonly List<CameraTargetGroup> _groupScratch = new();
    private readonly List<CameraBrain> _brainScratch = new();
    private long _activations;

    public int CameraCount => _cameras.Count;

    /// <summary>The system of the running engine, or null when no camera part has been enabled since the last reset.</summary>
    public static CameraSystem? Installed => Engine.GetSystem<CameraSystem>();

    public static CameraSystem Install() => Engine.GetOrAddSystem<CameraSystem>();

    public void Run(EnginePhase phase)
    {
        if (phase != EnginePhase.AfterLateFrame) return;
        _groups.CopyTo(_groupScratch);
        foreach (var group in _groupScratch)
            if (group.IsActiveAndEnabled) group.UpdateTransform();

        _brains.CopyTo(_brainScratch);
        foreach (var brain in _brainScratch)
            if (brain.IsActiveAndEnabled) brain.UpdateRig(brain.IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime);
    }

    /// <summary>The enabled virtual camera with the highest priority; ties go to the one enabled last.</summary>
    public VirtualCamera? SelectLiveCamera()
    {
        VirtualCamera? best = null;
        foreach (var camera in _cameras)
        {
            if (!camera.IsActiveAndEnabled) continue;
            if (best == null || camera.Priority > best.Priority ||
                (camera.Priority == best.Priority && camera.ActivationSequence > best.ActivationSequence))
                best = camera;
        }
        return best;
    }

    public bool IsLive(VirtualCamera camera)
    {
        foreach (var brain in _brains)
        {
            if (ReferenceEquals(brain.LiveCamera, camera)) return true;
            if (brain.ActiveBlend is { } blend && ReferenceEquals(blend.From, camera)) return true;
        }
        return false;
    }

    public void Dispose()
    {
        _cameras.Clear();
        _groups.Clear();
        _brains.Clear();
    }

    internal void Add(VirtualCamera camera)
    {
        camera.ActivationSequence = ++_activations;
        _cameras.Add(camera);
    }

    internal void Remove(VirtualCamera camera) => _cameras.Remove(camera);
    internal void Add(CameraTargetGroup group) => _groups.Add(group);
    internal void Remove(CameraTargetGroup group) => _groups.Remove(group);
    internal void Add(CameraBrain brain) => _brains.Add(brain);
    internal void Remove(CameraBrain brain) => _brains.Remove(brain);
}
