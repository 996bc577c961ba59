using System.Numerics;
using Keel.Platform;

namespace Keel.Audio;

/// <summary>
/// The software audio engine: the audio clock, the voices, the mixers and the hand-over between the
/// main thread (which changes sources) and the output (which pulls mixed frames, on its own thread
/// when a device plays).
/// <para>
/// Threading: the main thread never touches the mixer's state. Every change to a voice travels as a
/// command through a lock-free single-producer single-consumer ring that the mixer applies at the
/// start of each render, in order; a mixer group's settings are single floats written straight into
/// its bus. The mixer reports each voice's state and position back through a per-voice sequence
/// guard, then publishes the clock, so whatever the main thread reads is never torn and never ahead
/// of the clock it reads.
/// </para>
/// <para>
/// Pause: while <see cref="Pause"/> is set every voice holds its place silently (unless its source
/// ignores the global pause) but the clock keeps running, so scheduled start and end times stay
/// absolute: a scheduled start that passes during the pause begins as soon as the pause ends, a
/// scheduled end that passes ends the voice.
/// </para>
/// </summary>
public static class AudioEngine
{
    public const int DefaultSampleRate = 48000;

    /// <summary>Voices that can sound at once; beyond this the least important (highest priority number) is stolen.</summary>
    public const int MaxVoices = 128;

    private static readonly AudioRenderer Renderer = new(MaxVoices, DefaultSampleRate);
    private static readonly VoiceSlot[] Slots = new VoiceSlot[MaxVoices];
    private static readonly int[] FreeSlots = new int[MaxVoices];
    private static readonly Queue<VoiceCommand> Overflow = new();
    private static readonly List<AudioMixer> MixerList = new();
    private static readonly List<AudioListener> ListenerList = new();
    // An active source holds at least one voice, so this rarely grows past MaxVoices: the first sound of a run allocates nothing.
    private static readonly List<AudioSource> ActiveSources = new(MaxVoices);
    private static readonly NullAudioOutput NullOutputInstance = new();

    private static int _freeCount;
    private static long _voiceOrder;
    private static int _epoch;       // bumped whenever all voices are dropped: source bookkeeping from before is stale
    private static int _mixerEpoch;  // bumped on engine reset: every mixer must join again
    private static bool _failureLogged;
    private static bool _pause;
    private static float _volume = 1f;
    private static IAudioOutput? _device;
    private static Exception? _renderFailure;
    private static AudioListener? _lastListener;
    private static Vector3 _lastListenerPosition;
    private static Quaternion _lastListenerRotation = Quaternion.Identity;

    static AudioEngine() => ClearSlots();

    /// <summary>Output frames per second; the audio clock counts in these.</summary>
    public static int OutputSampleRate => Renderer.SampleRate;

    /// <summary>Frames mixed so far. Advances only as the output pulls frames.</summary>
    public static long DspFrame => Renderer.MixedFrames;

    /// <summary>The audio clock in seconds: frames mixed ÷ output rate. Monotonic; scheduled playback uses it.</summary>
    public static double DspTime => (double)DspFrame / OutputSampleRate;

    /// <summary>Global pause: sources hold their place silently, the audio clock keeps running.</summary>
    public static bool Pause
    {
        get => _pause;
        set
        {
            if (_pause == value) return;
            _pause = value;
            Enqueue(new VoiceCommand { Kind = VoiceCommandKind.GlobalPause, Flag = value });
        }
    }

    /// <summary>Linear gain on everything, 0..1.</summary>
    public static float Volume
    {
        get => _volume;
        set
        {
            float v = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
            if (v == _volume) return;
            _volume = v;
            Enqueue(new VoiceCommand { Kind = VoiceCommandKind.MasterVolume, Value = v });
        }
    }

    /// <summary>The output in use: a device, or the null output that drives the clock from the frame time.</summary>
    public static IAudioOutput Output => _device ?? NullOutputInstance;

    public static NullAudioOutput NullOutput => NullOutputInstance;

    public static IReadOnlyList<AudioMixer> Mixers => MixerList;

    /// <summary>The listener that 3D sources are heard by: the first enabled one.</summary>
    public static AudioListener? Listener => ListenerList.Count > 0 ? ListenerList[0] : null;

    /// <summary>Voices handed out to sources (playing, scheduled or paused).</summary>
    public static int ActiveVoiceCount => MaxVoices - _freeCount;

    /// <summary>
    /// For headless runs: the null output renders the frame's worth of audio at the end of every
    /// frame, so the clock follows the unscaled frame time exactly. Safe to call again: nothing
    /// changes unless the sample rate does (which restarts the clock). Ignored while a device plays.
    /// </summary>
    public static NullAudioOutput InstallNullOutput(int sampleRate = DefaultSampleRate)
    {
        if (_device != null)
        {
            Log.Warning($"Audio: a device output ({_device.Name}) is playing; the null output was not installed.");
            return NullOutputInstance;
        }
        if (sampleRate <= 0) sampleRate = DefaultSampleRate;
        if (sampleRate != OutputSampleRate) ResetVoices(restartClock: true, sampleRate);
        EnsureInstalled();
        return NullOutputInstance;
    }

    /// <summary>
    /// Puts the engine's per-frame work back after <c>Engine.Reset</c> cleared the systems; plays and
    /// new mixers call it, so a game never has to. Adds the null output's clock unless a device plays.
    /// </summary>
    public static void EnsureInstalled()
    {
        Engine.GetOrAddSystem<AudioSyncSystem>();
        if (_device == null) Engine.GetOrAddSystem(InstallNullOutputClock);
    }

    /// <summary>
    /// Called by a device output once its stream runs: from now on the device pulls frames through
    /// <see cref="Render"/> on its own thread and the null output stands down.
    /// </summary>
    public static void AttachDevice(IAudioOutput output, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(output);
        Engine.RemoveSystem(NullOutputInstance);
        if (sampleRate != OutputSampleRate) ResetVoices(restartClock: true, sampleRate);
        _device = output;
        Engine.GetOrAddSystem<AudioSyncSystem>();
    }

    /// <summary>Called by a device output after its stream has stopped pulling; the null output takes over.</summary>
    public static void DetachDevice(IAudioOutput output)
    {
        if (!ReferenceEquals(_device, output)) return;
        _device = null;
        if (Engine.GetSystem<AudioSyncSystem>() != null) EnsureInstalled();
    }

    /// <summary>
    /// Mixes the next frames into <paramref name="interleavedStereo"/> (left, right, left, ...) and
    /// advances the clock by that many frames. Called by the output only, from one thread at a time.
    /// </summary>
    public static void Render(Span<float> interleavedStereo)
    {
        try
        {
            Renderer.Render(interleavedStereo);
        }
        catch (Exception e)
        {
            // The output's thread cannot log; the main thread reports it at the end of the frame.
            interleavedStereo.Clear();
            Interlocked.CompareExchange(ref _renderFailure, e, null);
        }
    }

    /// <summary>Advances the clock and the voices without computing samples (an output that discards them).</summary>
    public static void AdvanceWithoutSamples(int frames)
    {
        if (frames > 0) Renderer.Advance(frames);
    }

    public static void RemoveMixer(AudioMixer mixer)
    {
        if (!MixerList.Remove(mixer)) return;
        mixer.RegisteredEpoch = -1;
        PublishGraph();
    }

    internal static void RegisterMixer(AudioMixer mixer)
    {
        if (mixer.RegisteredEpoch == _mixerEpoch) return;
        mixer.RegisteredEpoch = _mixerEpoch;
        MixerList.Add(mixer);
        EnsureInstalled();
        PublishGraph();
    }

    internal static void OnMixerStructureChanged(AudioMixer mixer)
    {
        if (mixer.RegisteredEpoch == _mixerEpoch) PublishGraph();
    }

    internal static void EnsureRouted(AudioMixerGroup? group)
    {
        if (group != null && group.Mixer.RegisteredEpoch != _mixerEpoch) RegisterMixer(group.Mixer);
    }

    internal static void AddListener(AudioListener listener)
    {
        if (!ListenerList.Contains(listener)) ListenerList.Add(listener);
    }

    internal static void RemoveListener(AudioListener listener) => ListenerList.Remove(listener);

    internal static void GetListenerPose(out Vector3 position, out Quaternion rotation)
    {
        var listener = Listener;
        if (listener == null)
        {
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
            return;
        }
        position = listener.Transform.Position;
        rotation = listener.Transform.Rotation;
    }

    internal static void Enqueue(in VoiceCommand command)
    {
        if (Overflow.Count > 0) FlushOverflow();
        if (Overflow.Count > 0 || !Renderer.Commands.TryEnqueue(command)) Overflow.Enqueue(command);
    }

    /// <summary>
    /// Queues a parameter update only when the ring has room. Unlike starts and stops, an update can
    /// wait: the caller keeps it pending and sends the newest one later, so a stalled output cannot
    /// make updates pile up.
    /// </summary>
    internal static bool TryEnqueueUpdate(in VoiceCommand command)
    {
        if (Overflow.Count > 0) FlushOverflow();
        return Overflow.Count == 0 && Renderer.Commands.TryEnqueue(command);
    }

    /// <summary>Commands not yet taken by the mixer (in the ring or still waiting for room in it).</summary>
    internal static int PendingCommandCount => Overflow.Count + Renderer.Commands.Count;

    internal static long SecondsToFrame(double dspTime)
    {
        if (double.IsNaN(dspTime)) return -1;
        double frame = Math.Round(dspTime * OutputSampleRate);
        return frame <= 0 ? 0 : frame >= long.MaxValue / 2 ? long.MaxValue / 2 : (long)frame;
    }

    internal static bool TryAllocateVoice(AudioSource owner, int priority, out VoiceHandle handle)
    {
        int slot;
        if (_freeCount > 0)
        {
            slot = FreeSlots[--_freeCount];
        }
        else
        {
            slot = FindVoiceToSteal(priority);
            if (slot < 0)
            {
                handle = VoiceHandle.None;
                return false;
            }
            var victim = Slots[slot].Owner;
            Enqueue(new VoiceCommand { Kind = VoiceCommandKind.Stop, Voice = slot, Generation = Slots[slot].Generation });
            Slots[slot].Owner = null;
            victim?.OnVoiceLost(slot);
        }
        ref var s = ref Slots[slot];
        s.Generation++;
        s.Owner = owner;
        s.Priority = priority;
        s.Order = ++_voiceOrder;
        handle = new VoiceHandle(slot, s.Generation);
        return true;
    }

    internal static void ReleaseVoice(VoiceHandle handle)
    {
        if (!IsLive(handle)) return;
        Enqueue(new VoiceCommand { Kind = VoiceCommandKind.Stop, Voice = handle.Slot, Generation = handle.Generation });
        Slots[handle.Slot].Owner = null;
        FreeSlots[_freeCount++] = handle.Slot;
    }

    internal static bool IsLive(VoiceHandle handle) =>
        handle.Slot >= 0 && Slots[handle.Slot].Generation == handle.Generation && Slots[handle.Slot].Owner != null;

    /// <summary>What the mixer last reported for a voice; false while it has not yet seen the voice's start.</summary>
    internal static bool TryReadVoice(VoiceHandle handle, out VoiceState state, out double position)
    {
        Renderer.ReadFeedback(handle.Slot, out int generation, out state, out position);
        return generation == handle.Generation;
    }

    /// <summary>True once the voice can no longer be heard: the mixer said so, or the clock passed its scheduled end.</summary>
    internal static bool HasEnded(VoiceHandle handle, long scheduledEnd)
    {
        if (scheduledEnd >= 0 && DspFrame >= scheduledEnd) return true;
        return TryReadVoice(handle, out var state, out _) && state == VoiceState.Ended;
    }

    internal static void MarkActive(AudioSource source)
    {
        if (source.ActiveEpoch == _epoch && source.ActiveIndex >= 0) return;
        source.ActiveEpoch = _epoch;
        source.ActiveIndex = ActiveSources.Count;
        ActiveSources.Add(source);
    }

    internal static void MarkInactive(AudioSource source)
    {
        if (source.ActiveEpoch != _epoch || source.ActiveIndex < 0) return;
        int i = source.ActiveIndex;
        int last = ActiveSources.Count - 1;
        if (i != last)
        {
            var moved = ActiveSources[last];
            ActiveSources[i] = moved;
            moved.ActiveIndex = i;
        }
        ActiveSources.RemoveAt(last);
        source.ActiveIndex = -1;
    }

    /// <summary>Once per frame, after everything has moved: releases finished voices and sends 3D changes.</summary>
    internal static void SyncSources()
    {
        var failure = Interlocked.Exchange(ref _renderFailure, null);
        if (failure != null && !_failureLogged)
        {
            _failureLogged = true; // a broken mix would fail every block; once is enough to see it
            Log.Exception(failure, "Audio mixer");
        }
        FlushOverflow();
        bool listenerMoved = ListenerMoved();
        for (int i = ActiveSources.Count - 1; i >= 0; i--)
        {
            if (i >= ActiveSources.Count) continue;
            ActiveSources[i].Sync(listenerMoved);
        }
    }

    /// <summary>Engine reset: every voice stops, listeners, sources and mixers are forgotten; the clock restarts unless a device plays.</summary>
    internal static void OnEngineReset()
    {
        foreach (var m in MixerList) m.RegisteredEpoch = -1;
        MixerList.Clear();
        _mixerEpoch++;
        _failureLogged = false;
        ListenerList.Clear();
        _lastListener = null;
        ResetVoices(restartClock: _device == null, OutputSampleRate);
        if (_device != null)
        {
            PublishGraph();
            Enqueue(new VoiceCommand { Kind = VoiceCommandKind.GlobalPause, Flag = false });
            Enqueue(new VoiceCommand { Kind = VoiceCommandKind.MasterVolume, Value = 1f });
        }
        _pause = false;
        _volume = 1f;
    }

    // The null output is one instance for the process (Output hands it out); it counts frames from its install on.
    private static NullAudioOutput InstallNullOutputClock()
    {
        NullOutputInstance.Rebase();
        // The instance outlives an engine reset; a run that skipped mixing leaves the next one mixing again.
        NullOutputInstance.MixSamples = true;
        return NullOutputInstance;
    }

    private static void ResetVoices(bool restartClock, int sampleRate)
    {
        _epoch++;
        ActiveSources.Clear();
        ClearSlots();
        Overflow.Clear();
        if (restartClock)
        {
            Renderer.ResetNow(sampleRate);
            NullOutputInstance.Rebase();
            _pause = false;
            _volume = 1f;
            PublishGraph();
        }
        else
        {
            Enqueue(new VoiceCommand { Kind = VoiceCommandKind.StopAll });
        }
    }

    private static void ClearSlots()
    {
        for (int i = 0; i < MaxVoices; i++)
        {
            Slots[i].Owner = null;
            Slots[i].Generation++;
            FreeSlots[i] = MaxVoices - 1 - i;
        }
        _freeCount = MaxVoices;
    }

    private static int FindVoiceToSteal(int priority)
    {
        int best = -1;
        for (int i = 0; i < MaxVoices; i++)
        {
            ref var s = ref Slots[i];
            if (s.Priority < priority) continue;
            if (best < 0 || s.Priority > Slots[best].Priority || (s.Priority == Slots[best].Priority && s.Order < Slots[best].Order))
                best = i;
        }
        return best;
    }

    private static void FlushOverflow()
    {
        while (Overflow.Count > 0 && Renderer.Commands.TryEnqueue(Overflow.Peek())) Overflow.Dequeue();
    }

    private static bool ListenerMoved()
    {
        var listener = Listener;
        GetListenerPose(out var position, out var rotation);
        bool moved = !ReferenceEquals(listener, _lastListener) || position != _lastListenerPosition || rotation != _lastListenerRotation;
        _lastListener = listener;
        _lastListenerPosition = position;
        _lastListenerRotation = rotation;
        return moved;
    }

    private static void PublishGraph()
    {
        var nodes = new List<AudioMixerGroup>();
        foreach (var m in MixerList) nodes.AddRange(m.Groups);
        nodes.Sort(static (a, b) => b.Depth.CompareTo(a.Depth)); // children before parents
        var order = new GroupNode[nodes.Count];
        var parents = new GroupNode?[nodes.Count];
        for (int i = 0; i < nodes.Count; i++)
        {
            order[i] = nodes[i].Node;
            parents[i] = nodes[i].Parent?.Node;
        }
        Enqueue(new VoiceCommand { Kind = VoiceCommandKind.Graph, Graph = new MixGraph(order, parents) });
    }

    private struct VoiceSlot
    {
        public int Generation;
        public AudioSource? Owner;
        public int Priority;
        public long Order;
    }
}
