using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Keel.Audio;
using Keel.Platform;
using Keel.Raylib.Native;
using Raylib_cs;

namespace Keel.Raylib.Audio;

/// <summary>
/// Plays the engine's mix on the sound device through one raylib audio stream (48 kHz, 32-bit
/// float, stereo). raylib's audio thread pulls frames through a static callback that mixes straight
/// into the stream's buffer: the pull model keeps the audio clock exactly on what the device
/// consumed, needs no thread of ours and adds no buffering beyond the device's own. The callback
/// neither allocates nor calls raylib; the mixer behind it is lock-free.
/// Without a sound device the game runs silent on the null output.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    public const int SampleRate = AudioEngine.DefaultSampleRate;
    public const int BufferFrames = 512;

    private static RaylibAudioOutput? _current;
    private AudioStream _stream;
    private bool _running;

    private RaylibAudioOutput()
    {
    }

    public string Name => "raylib";
    public bool IsDevice => true;

    /// <summary>The device output when a sound device opens, otherwise the (installed) null output.</summary>
    public static IAudioOutput TryStart()
    {
        if (_current != null) return _current;
        var output = new RaylibAudioOutput();
        return output.Start() ? output : AudioEngine.InstallNullOutput();
    }

    /// <summary>Opens the device and starts the stream; false (after one notice) when there is no device.</summary>
    public bool Start()
    {
        if (_running) return true;
        if (!OpenDevice(out string? reason))
        {
            Log.Info(reason == null ? "No audio device; the game runs silent." : $"No audio device ({reason}); the game runs silent.");
            return false;
        }
        Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = Raylib_cs.Raylib.LoadAudioStream(SampleRate, 32, 2);
        if (!Raylib_cs.Raylib.IsAudioStreamValid(_stream))
        {
            Log.Warning("Audio: the device opened but no stream could be created; the game runs silent.");
            Raylib_cs.Raylib.CloseAudioDevice();
            return false;
        }
        // The engine must hear of the device before the first pull, so the clock and the voices are its.
        AudioEngine.AttachDevice(this, SampleRate);
        Raylib_cs.Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib_cs.Raylib.PlayAudioStream(_stream);
        _running = true;
        _current = this;
        return true;
    }

    /// <summary>Opens the sound device; the sound libraries' own complaints about a missing one are held back, the first kept as the reason.</summary>
    private static bool OpenDevice(out string? reason)
    {
        RaylibTraceLog.Install();
        AlsaMessages.Silence();
        RaylibTraceLog.Mute();
        try
        {
            Raylib_cs.Raylib.InitAudioDevice();
        }
        finally
        {
            reason = RaylibTraceLog.Unmute();
        }
        return Raylib_cs.Raylib.IsAudioDeviceReady();
    }

    /// <summary>Stops the stream and closes the device; the null output takes over the clock.</summary>
    public void Dispose()
    {
        if (!_running) return;
        _running = false;
        Raylib_cs.Raylib.StopAudioStream(_stream);
        Raylib_cs.Raylib.UnloadAudioStream(_stream);
        Raylib_cs.Raylib.CloseAudioDevice(); // joins raylib's audio thread: no pull after this
        AudioEngine.DetachDevice(this);
        if (ReferenceEquals(_current, this)) _current = null;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, checked((int)frames * 2));
        try
        {
            AudioEngine.Render(output);
        }
        catch
        {
            // Nothing may escape into native code; Render reports its own failures.
            output.Clear();
        }
    }
}
