using Keel.Platform;
using Keel.Rendering;
using Keel.Scenes;

namespace Keel.Cameras;

/// <summary>
/// Sits on the real camera (the object with the <see cref="Camera"/>) and lets the virtual cameras drive it. Each frame, after the late frame
/// calls and the tweens, the highest-priority enabled virtual camera becomes live (ties go to the one
/// enabled last; priority changes count from the next update). A change of live camera blends over the
/// custom blend for that pair, else <see cref="DefaultBlend"/>; the first live camera cuts in.
/// </summary>
public sealed class CameraBrain : Component
{
    [Serialized] private List<CustomCameraBlend> _customBlends = new();

    private IRealCamera? _resolvedOutput;
    private bool _hasState;

    /// <summary>The blend used for pairs without a custom blend.</summary>
    [field: Serialized] public CameraBlend DefaultBlend { get; set; } = new(CameraBlendStyle.EaseInOut, 2f);

    /// <summary>Blends for named pairs; the first exact pair wins, then "from any" rules, then "to any" rules.</summary>
    public List<CustomCameraBlend> CustomBlends => _customBlends;

    /// <summary>Damping, noise and blends run on real time, so they keep going while the game is paused.</summary>
    [field: Serialized] public bool IgnoreTimeScale { get; set; }

    /// <summary>
    /// The camera to drive. When not set: a component on this object that implements
    /// <see cref="IRealCamera"/>, else the <see cref="Camera"/> on this object; failing both the brain
    /// moves its own transform.
    /// </summary>
    public IRealCamera? Output { get; set; }

    public VirtualCamera? LiveCamera { get; private set; }

    /// <summary>The running blend, or null.</summary>
    public CameraBlendState? ActiveBlend { get; private set; }

    public bool IsBlending => ActiveBlend != null;

    /// <summary>What the real camera was last given.</summary>
    public CameraState CurrentState { get; private set; } = CameraState.Default;

    /// <summary>Raised when the live camera changes: (incoming, outgoing); either may be null.</summary>
    public event Action<VirtualCamera?, VirtualCamera?>? CameraActivated;

    /// <summary>The blend the brain would use between two cameras.</summary>
    public CameraBlend BlendBetween(VirtualCamera? from, VirtualCamera to)
    {
        string fromName = from?.Name ?? "";
        string toName = to.Name;
        foreach (var custom in _customBlends)
            if (custom.From == fromName && custom.To == toName) return custom.Blend;
        foreach (var custom in _customBlends)
            if (custom.From == fromName && CustomCameraBlend.IsAny(custom.To)) return custom.Blend;
        foreach (var custom in _customBlends)
            if (CustomCameraBlend.IsAny(custom.From) && custom.To == toName) return custom.Blend;
        return DefaultBlend;
    }

    internal void UpdateRig(float deltaTime)
    {
        var system = CameraSystem.Installed;
        if (system == null) return;
        var next = system.SelectLiveCamera();
        if (!ReferenceEquals(next, LiveCamera)) SwitchTo(next);

        var live = LiveCamera;
        if (live == null) return;
        live.UpdateState(deltaTime);

        CameraState state;
        var blend = ActiveBlend;
        if (blend != null)
        {
            if (blend.From is { IsActiveAndEnabled: true } from) from.UpdateState(deltaTime);
            blend.Advance(deltaTime);
            state = blend.Evaluate();
            if (blend.IsComplete) ActiveBlend = null;
        }
        else
        {
            state = live.State;
        }
        Apply(state);
    }

    protected internal override void OnEnabled() => CameraSystem.Install().Add(this);

    protected internal override void OnDisabled()
    {
        CameraSystem.Installed?.Remove(this);
        ActiveBlend = null;
        LiveCamera = null;
    }

    private void SwitchTo(VirtualCamera? next)
    {
        var previous = LiveCamera;
        var interrupted = ActiveBlend;
        LiveCamera = next;
        ActiveBlend = null;
        if (next != null && previous != null && _hasState)
        {
            var blend = BlendBetween(previous, next);
            if (!blend.IsCut)
            {
                // A blend cut short is frozen where it was: blending from a blend would need both sides kept alive.
                ActiveBlend = interrupted != null
                    ? new CameraBlendState(null, CurrentState, next, blend)
                    : new CameraBlendState(previous, previous.State, next, blend);
            }
        }
        try
        {
            CameraActivated?.Invoke(next, previous);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Camera switch handler");
        }
    }

    private void Apply(in CameraState state)
    {
        CurrentState = state;
        _hasState = true;
        var output = Output ?? (_resolvedOutput ??= ResolveOutput());
        if (output != null) state.ApplyTo(output);
        else Transform.SetPositionAndRotation(state.Position, state.Rotation);
    }

    private IRealCamera? ResolveOutput()
    {
        var own = GetComponent<IRealCamera>();
        if (own != null) return own;
        var camera = GetComponent<Camera>();
        return camera != null ? new RenderCameraOutput(camera) : null;
    }
}
