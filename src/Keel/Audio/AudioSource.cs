using System.Numerics;
using Keel.Platform;
using Keel.Scenes;

namespace Keel.Audio;

/// <summary>
/// Plays clips, in 2D or placed in the world. Playback runs on the audio clock: <see cref="PlayScheduled"/>
/// and <see cref="SetScheduledEndTime"/> start and stop on the exact output frame.
/// <para>
/// <see cref="Volume"/> is a linear gain (callers that want a perceptual curve square it first).
/// <see cref="Pitch"/> is a playback-rate factor: resampled with linear interpolation, clamped to
/// [<see cref="MinimumPitch"/>, 3]; there is no reverse playback, so zero and negative pitches play
/// very slowly forwards. Doppler is not simulated (<see cref="DopplerLevel"/> is kept for callers).
/// </para>
/// <para>
/// <see cref="IsPlaying"/> covers the main clip (not one-shots): true from the moment it is started
/// or scheduled, while it is delayed and while it sounds; false once it is stopped, paused, past its
/// scheduled end or, when not looping, past the clip's end. Disabling the source stops it.
/// </para>
/// The custom roll-off curve is a delegate and so is not copied when a template is instantiated.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>The slowest playback rate; pitches below it (including zero and negative ones) play at it.</summary>
    public const float MinimumPitch = 0.01f;
    public const float MaximumPitch = 3f;
    public const int DefaultPriority = 128;

    [Serialized] private AudioClip? _clip;
    [Serialized] private float _volume = 1f;
    [Serialized] private float _pitch = 1f;
    [Serialized] private bool _loop;
    [Serialized] private bool _mute;
    [Serialized] private AudioMixerGroup? _outputGroup;
    [Serialized] private int _priority = DefaultPriority;
    [Serialized] private float _spatialBlend;
    [Serialized] private float _minDistance = 1f;
    [Serialized] private float _maxDistance = 500f;
    [Serialized] private AudioRolloffMode _rolloffMode = AudioRolloffMode.Logarithmic;
    [Serialized] private float _spread;
    [Serialized] private float _dopplerLevel = 1f;
    [Serialized] private bool _ignoreGlobalPause;
    [Serialized] private bool _playOnEnable;

    private Func<float, float>? _customRolloff;
    private VoiceHandle _voice = VoiceHandle.None;
    private VoiceParams _sentParams;
    private long _scheduledEnd = -1;
    private bool _paused;
    private double _startOffset;
    private double _pendingPosition;
    private List<OneShot>? _oneShots;
    private int _lastTransformVersion = int.MinValue;
    private bool _destroyWhenDone;
    private bool _paramsPending;

    internal int ActiveIndex = -1;
    internal int ActiveEpoch = -1;

    /// <summary>The clip <see cref="Play"/> plays; changing it does not affect a sound already playing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set => _clip = value;
    }

    public bool HasClip => _clip != null;

    /// <summary>Linear gain 0..1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            PushParams();
        }
    }

    /// <summary>Playback rate, clamped to [<see cref="MinimumPitch"/>, <see cref="MaximumPitch"/>].</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, MinimumPitch, MaximumPitch);
            PushParams();
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            PushParams();
        }
    }

    /// <summary>Silences the source while playback carries on.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            PushParams();
        }
    }

    /// <summary>The mixer group this source plays into; null goes straight to the output.</summary>
    public AudioMixerGroup? OutputGroup
    {
        get => _outputGroup;
        set
        {
            _outputGroup = value;
            AudioEngine.EnsureRouted(value);
            PushParams();
        }
    }

    /// <summary>0 (most important) to 256; when every voice is busy the highest number is stolen first.</summary>
    public int Priority
    {
        get => _priority;
        set => _priority = Math.Clamp(value, 0, 256);
    }

    /// <summary>0 = plain 2D, 1 = fully 3D (panned and attenuated from the listener), in between a blend.</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set
        {
            _spatialBlend = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            PushParams();
        }
    }

    /// <summary>Within this distance a 3D source is at full volume.</summary>
    public float MinDistance
    {
        get => _minDistance;
        set
        {
            _minDistance = float.IsNaN(value) ? 1f : Math.Max(0f, value);
            PushParams();
        }
    }

    /// <summary>Linear roll-off reaches silence here; logarithmic roll-off stops falling here.</summary>
    public float MaxDistance
    {
        get => _maxDistance;
        set
        {
            _maxDistance = float.IsNaN(value) ? 500f : Math.Max(0f, value);
            PushParams();
        }
    }

    public AudioRolloffMode RolloffMode
    {
        get => _rolloffMode;
        set
        {
            _rolloffMode = value;
            PushParams();
        }
    }

    /// <summary>
    /// Gain over normalised distance (distance ÷ <see cref="MaxDistance"/>, 0..1) for
    /// <see cref="AudioRolloffMode.Custom"/>; when null the gain falls linearly from 1 to 0.
    /// Called on the main thread when the source or the listener moves.
    /// </summary>
    public Func<float, float>? CustomRolloffCurve
    {
        get => _customRolloff;
        set
        {
            _customRolloff = value;
            PushParams();
        }
    }

    /// <summary>Width of a 3D source in degrees, 0..360: 0 pans fully, 180 keeps it centred, 360 mirrors the pan.</summary>
    public float Spread
    {
        get => _spread;
        set
        {
            _spread = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 360f);
            PushParams();
        }
    }

    /// <summary>Kept for callers; the mixer does not simulate the Doppler shift.</summary>
    public float DopplerLevel
    {
        get => _dopplerLevel;
        set => _dopplerLevel = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 5f);
    }

    /// <summary>Keeps playing through <see cref="AudioEngine.Pause"/> (for sounds of a pause screen).</summary>
    public bool IgnoreGlobalPause
    {
        get => _ignoreGlobalPause;
        set
        {
            _ignoreGlobalPause = value;
            PushParams();
        }
    }

    /// <summary>Plays the clip whenever the source becomes enabled.</summary>
    public bool PlayOnEnable
    {
        get => _playOnEnable;
        set => _playOnEnable = value;
    }

    public bool IsPlaying => AudioEngine.IsLive(_voice) && !_paused && !AudioEngine.HasEnded(_voice, _scheduledEnd);

    public bool IsPaused => _paused && AudioEngine.IsLive(_voice);

    /// <summary>Clip position in frames: where the main clip is while it plays, else where the next play starts.</summary>
    public int TimeSamples
    {
        get => (int)CurrentPosition();
        set => Seek(value);
    }

    /// <summary>Clip position in seconds; see <see cref="TimeSamples"/>.</summary>
    public float Time
    {
        get => _clip == null ? 0f : (float)(CurrentPosition() / _clip.Frequency);
        set
        {
            if (_clip != null && !float.IsNaN(value)) Seek(value * (double)_clip.Frequency);
        }
    }

    /// <summary>Starts the clip now (restarting it if it already plays).</summary>
    public void Play() => StartMain(-1);

    /// <summary>Starts the clip after <paramref name="delaySeconds"/> of the audio clock; <see cref="IsPlaying"/> is true meanwhile.</summary>
    public void PlayDelayed(float delaySeconds)
    {
        double delay = float.IsFinite(delaySeconds) ? Math.Max(0f, delaySeconds) : 0.0;
        StartMain(AudioEngine.DspFrame + (long)Math.Round(delay * AudioEngine.OutputSampleRate));
    }

    /// <summary>Starts the clip exactly at audio-clock time <paramref name="dspTime"/>; a time already past starts it at once.</summary>
    public void PlayScheduled(double dspTime) => StartMain(AudioEngine.SecondsToFrame(dspTime));

    /// <summary>
    /// Starts the clip at frame <paramref name="startSample"/> exactly at audio-clock time <paramref name="dspTime"/>,
    /// whatever this source played before (setting <see cref="TimeSamples"/> first would move a sound still
    /// ringing instead); a time already past starts it at once.
    /// </summary>
    public void PlayScheduled(double dspTime, int startSample)
    {
        _startOffset = Math.Max(0, startSample);
        StartMain(AudioEngine.SecondsToFrame(dspTime));
    }

    /// <summary>Moves the start of a scheduled clip that has not begun yet.</summary>
    public void SetScheduledStartTime(double dspTime)
    {
        if (!AudioEngine.IsLive(_voice)) return;
        AudioEngine.Enqueue(new VoiceCommand
        {
            Kind = VoiceCommandKind.SetStart, Voice = _voice.Slot, Generation = _voice.Generation,
            Frame = AudioEngine.SecondsToFrame(dspTime),
        });
    }

    /// <summary>Stops the main clip exactly at audio-clock time <paramref name="dspTime"/>, whether it is scheduled or playing.</summary>
    public void SetScheduledEndTime(double dspTime)
    {
        if (!AudioEngine.IsLive(_voice)) return;
        long frame = AudioEngine.SecondsToFrame(dspTime);
        if (frame < 0) return;
        _scheduledEnd = frame;
        AudioEngine.Enqueue(new VoiceCommand
        {
            Kind = VoiceCommandKind.SetEnd, Voice = _voice.Slot, Generation = _voice.Generation, Frame = frame,
        });
    }

    /// <summary>Stops the clip and every one-shot; the next play starts from the beginning.</summary>
    public void Stop()
    {
        ReleaseMain();
        if (_oneShots != null)
        {
            foreach (var shot in _oneShots) AudioEngine.ReleaseVoice(shot.Handle);
            _oneShots.Clear();
        }
        _startOffset = 0;
        _paused = false;
        AudioEngine.MarkInactive(this);
    }

    /// <summary>Holds the clip and the one-shots where they are.</summary>
    public void Pause()
    {
        if (_paused || !AudioEngine.IsLive(_voice)) return;
        _paused = true;
        SendToAll(VoiceCommandKind.Pause);
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        SendToAll(VoiceCommandKind.Resume);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever this source plays, with its settings and placement.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null)
        {
            Log.Warning($"Audio: PlayOneShot on '{GameObject.Name}' was given no clip.");
            return;
        }
        if (!AudioEngine.TryAllocateVoice(this, _priority, out var handle)) return;
        float scale = float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 1f;
        var p = BuildParams(scale, loop: false);
        AudioEngine.Enqueue(new VoiceCommand
        {
            Kind = VoiceCommandKind.Start, Voice = handle.Slot, Generation = handle.Generation, Clip = clip,
            Frame = -1, Position = 0, Params = p,
        });
        (_oneShots ??= new List<OneShot>()).Add(new OneShot(handle, scale, p));
        if (_paused) AudioEngine.Enqueue(new VoiceCommand { Kind = VoiceCommandKind.Pause, Voice = handle.Slot, Generation = handle.Generation });
        AudioEngine.MarkActive(this);
    }

    /// <summary>
    /// Plays a clip in 3D at <paramref name="position"/> from a temporary object that destroys itself
    /// when the clip has finished; returns its source so the caller can route it.
    /// </summary>
    public static AudioSource PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var obj = new GameObject("One shot audio");
        obj.Transform.Position = position;
        var source = obj.AddComponent<AudioSource>();
        source._destroyWhenDone = true;
        source.Clip = clip;
        source.SpatialBlend = 1f;
        source.Volume = volume;
        source.Play();
        if (!AudioEngine.IsLive(source._voice)) Destroy(obj);
        return source;
    }

    protected internal override void OnEnabled()
    {
        if (_playOnEnable && _clip != null) Play();
    }

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnDestroyed() => Stop();

    internal void OnVoiceLost(int slot)
    {
        if (_voice.Slot == slot)
        {
            _voice = VoiceHandle.None;
            _scheduledEnd = -1;
            _paused = false;
            return;
        }
        if (_oneShots == null) return;
        for (int i = _oneShots.Count - 1; i >= 0; i--)
            if (_oneShots[i].Handle.Slot == slot) _oneShots.RemoveAt(i);
    }

    /// <summary>Per frame while this source has voices: lets go of finished ones and follows movement.</summary>
    internal void Sync(bool listenerMoved)
    {
        ReleaseFinished();
        if (!HasVoices())
        {
            AudioEngine.MarkInactive(this);
            if (_destroyWhenDone && !IsDestroyed) Destroy(GameObject);
            return;
        }
        if (_paramsPending)
        {
            PushParams();
            return;
        }
        if (_spatialBlend <= 0f) return;
        int version = Transform.Version;
        if (!listenerMoved && version == _lastTransformVersion) return;
        _lastTransformVersion = version;
        PushParams();
    }

    private void StartMain(long startFrame)
    {
        if (_clip == null) return;
        AudioEngine.EnsureInstalled();
        AudioEngine.EnsureRouted(_outputGroup);
        ReleaseMain();
        _paused = false;
        if (!AudioEngine.TryAllocateVoice(this, _priority, out var handle)) return;
        _voice = handle;
        _scheduledEnd = -1;
        _pendingPosition = Math.Clamp(_startOffset, 0, Math.Max(0, _clip.LengthSamples - 1));
        _startOffset = 0;
        _sentParams = BuildParams(1f, _loop);
        _lastTransformVersion = Transform.Version;
        AudioEngine.Enqueue(new VoiceCommand
        {
            Kind = VoiceCommandKind.Start, Voice = handle.Slot, Generation = handle.Generation, Clip = _clip,
            Frame = startFrame, Position = _pendingPosition, Params = _sentParams,
        });
        AudioEngine.MarkActive(this);
    }

    private void ReleaseMain()
    {
        AudioEngine.ReleaseVoice(_voice);
        _voice = VoiceHandle.None;
        _scheduledEnd = -1;
    }

    private void ReleaseFinished()
    {
        if (AudioEngine.IsLive(_voice) && AudioEngine.HasEnded(_voice, _scheduledEnd))
        {
            ReleaseMain();
            _paused = false;
        }
        else if (!_voice.IsNone && !AudioEngine.IsLive(_voice))
        {
            _voice = VoiceHandle.None;
        }
        if (_oneShots == null) return;
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var shot = _oneShots[i];
            if (AudioEngine.IsLive(shot.Handle) && !AudioEngine.HasEnded(shot.Handle, -1)) continue;
            AudioEngine.ReleaseVoice(shot.Handle);
            _oneShots.RemoveAt(i);
        }
    }

    private bool HasVoices() => AudioEngine.IsLive(_voice) || (_oneShots != null && _oneShots.Count > 0);

    private double CurrentPosition()
    {
        if (!AudioEngine.IsLive(_voice)) return _startOffset;
        return AudioEngine.TryReadVoice(_voice, out var state, out double position) && state != VoiceState.Waiting
            ? position
            : _pendingPosition;
    }

    private void Seek(double frames)
    {
        if (_clip == null || double.IsNaN(frames)) return;
        double position = Math.Clamp(frames, 0, Math.Max(0, _clip.LengthSamples - 1));
        if (!AudioEngine.IsLive(_voice))
        {
            _startOffset = position;
            return;
        }
        _pendingPosition = position;
        AudioEngine.Enqueue(new VoiceCommand
        {
            Kind = VoiceCommandKind.Seek, Voice = _voice.Slot, Generation = _voice.Generation, Position = position,
        });
    }

    private void PushParams()
    {
        _paramsPending = false;
        if (AudioEngine.IsLive(_voice))
        {
            var p = BuildParams(1f, _loop);
            if (p != _sentParams)
            {
                if (TrySendParams(_voice, p)) _sentParams = p;
                else _paramsPending = true;
            }
        }
        if (_oneShots == null) return;
        for (int i = 0; i < _oneShots.Count; i++)
        {
            var shot = _oneShots[i];
            var p = BuildParams(shot.Scale, loop: false);
            if (p == shot.Sent) continue;
            if (TrySendParams(shot.Handle, p)) _oneShots[i] = shot with { Sent = p };
            else _paramsPending = true;
        }
    }

    private static bool TrySendParams(VoiceHandle handle, in VoiceParams p) =>
        AudioEngine.TryEnqueueUpdate(new VoiceCommand { Kind = VoiceCommandKind.Params, Voice = handle.Slot, Generation = handle.Generation, Params = p });

    private void SendToAll(VoiceCommandKind kind)
    {
        if (AudioEngine.IsLive(_voice))
            AudioEngine.Enqueue(new VoiceCommand { Kind = kind, Voice = _voice.Slot, Generation = _voice.Generation });
        if (_oneShots == null) return;
        foreach (var shot in _oneShots)
            AudioEngine.Enqueue(new VoiceCommand { Kind = kind, Voice = shot.Handle.Slot, Generation = shot.Handle.Generation });
    }

    private VoiceParams BuildParams(float volumeScale, bool loop)
    {
        float attenuation = 1f, pan = 0f;
        if (_spatialBlend > 0f)
        {
            AudioEngine.GetListenerPose(out var listenerPosition, out var listenerRotation);
            var position = Transform.Position;
            attenuation = Spatializer.Attenuation(_rolloffMode, Vector3.Distance(position, listenerPosition), _minDistance, _maxDistance, _customRolloff);
            pan = Spatializer.Pan(position, listenerPosition, listenerRotation, _spread);
        }
        Spatializer.SourceGains(_volume * volumeScale, _spatialBlend, attenuation, pan, out float left, out float right);
        return new VoiceParams(left, right, _pitch, _outputGroup?.Node, loop, _mute, _ignoreGlobalPause);
    }

    private readonly record struct OneShot(VoiceHandle Handle, float Scale, VoiceParams Sent);
}
