using Keel.Platform;
using Keel.Scenes;
using Keel.Timing;
using Keel.Tweening;

namespace Keel.UI;

/// <summary>
/// Plays named <see cref="Clip"/>s on its object and children: each frame it samples every track's
/// curve into its property and fires the events whose time it passed, each once per pass. Clips play
/// once (holding the last frame) or loop. Tracks that name a missing object, component or property
/// are reported once and skipped.
/// </summary>
public sealed class ClipPlayer : Component
{
    private readonly Dictionary<Clip, ClipBinding> _bindings = new();
    private readonly Dictionary<string, Action<ClipEvent>> _listeners = new(StringComparer.Ordinal);
    private ClipBinding? _binding;
    private float _lastEventTime;

    public List<Clip> Clips = new();

    /// <summary>The clip started automatically; the first clip when empty.</summary>
    public string DefaultClip = "";

    public bool PlayAutomatically = true;

    /// <summary>Playback rate (0 pauses).</summary>
    public float Speed = 1f;

    /// <summary>Advance on real time, unaffected by the game's time scale.</summary>
    public bool UnscaledTime;

    public Clip? CurrentClip { get; private set; }
    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the current pass of the current clip.</summary>
    public float Time { get; private set; }

    public Clip? GetClip(string name)
    {
        foreach (var c in Clips)
            if (c != null && string.Equals(c.Name, name, StringComparison.Ordinal)) return c;
        return null;
    }

    /// <summary>Starts a clip from its beginning; false (and a warning) when there is no clip of that name.</summary>
    public bool Play(string name)
    {
        var clip = GetClip(name);
        if (clip == null)
        {
            Log.Warning($"{this}: no clip named '{name}'.");
            return false;
        }
        CurrentClip = clip;
        _binding = Bind(clip);
        Time = 0f;
        _lastEventTime = -1f;
        IsPlaying = true;
        Sample(0f);
        return true;
    }

    /// <summary>Stops where it is; the animated values keep their current state.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Routes the events of this name to <paramref name="listener"/> instead of a method lookup.</summary>
    public void AddEventListener(string function, Action<ClipEvent> listener)
    {
        ArgumentException.ThrowIfNullOrEmpty(function);
        ArgumentNullException.ThrowIfNull(listener);
        _listeners[function] = listener;
    }

    public void RemoveEventListener(string function) => _listeners.Remove(function);

    /// <summary>Applies the current clip at a time (seconds) without firing events.</summary>
    public void Sample(float time)
    {
        if (CurrentClip == null || _binding == null) return;
        _binding.Sample(CurrentClip, time, this);
    }

    protected internal override void OnStarted()
    {
        if (!PlayAutomatically || Clips.Count == 0) return;
        Play(string.IsNullOrEmpty(DefaultClip) ? Clips[0].Name : DefaultClip);
    }

    protected internal override void OnFrame()
    {
        if (!IsPlaying || CurrentClip == null) return;
        float dt = (UnscaledTime ? Timing.Time.UnscaledDeltaTime : Timing.Time.DeltaTime) * MathF.Max(0f, Speed);
        Advance(dt);
    }

    private void Advance(float dt)
    {
        var clip = CurrentClip!;
        float length = clip.Duration;
        float t = Time + dt;
        if (length <= 0f)
        {
            FireEvents(_lastEventTime, 0f);
            Sample(0f);
            if (!clip.Loop) IsPlaying = false;
            return;
        }
        int wraps = 0;
        while (t >= length && clip.Loop && wraps++ < 64)
        {
            FireEvents(_lastEventTime, length);
            t -= length;
            _lastEventTime = -1f;
        }
        if (t >= length && !clip.Loop)
        {
            FireEvents(_lastEventTime, length);
            Time = length;
            Sample(length);
            IsPlaying = false;
            return;
        }
        FireEvents(_lastEventTime, t);
        _lastEventTime = t;
        Time = t;
        Sample(t);
    }

    // Events with after < time <= upTo, in list order.
    private void FireEvents(float after, float upTo)
    {
        var clip = CurrentClip!;
        var events = clip.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e == null || e.Time <= after || e.Time > upTo) continue;
            Fire(e, i);
            if (CurrentClip != clip) return;
        }
    }

    private void Fire(ClipEvent e, int index)
    {
        try
        {
            if (_listeners.TryGetValue(e.Function, out var listener)) listener(e);
            else if (_binding != null && index < _binding.Events.Length) _binding.Events[index]?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"{this} event {e.Function}");
        }
    }

    private ClipBinding Bind(Clip clip)
    {
        if (_bindings.TryGetValue(clip, out var existing) && existing.Fits(clip)) return existing;
        var binding = ClipBinding.Bind(GameObject, clip, this, _listeners.ContainsKey);
        _bindings[clip] = binding;
        return binding;
    }
}
