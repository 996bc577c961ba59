using Keel.Timing;

namespace Keel.Audio;

/// <summary>
/// The output of headless runs: at the end of every frame it mixes exactly the frames that the
/// frame's unscaled time covers and throws them away, so the audio clock follows the (virtual) frame
/// clock without drift and scheduled playback behaves as it would on a device. The frame count is
/// taken from the running total of unscaled time, so rounding never accumulates.
/// </summary>
public sealed class NullAudioOutput : IAudioOutput, IEngineSystem
{
    private readonly float[] _scratch = new float[AudioRenderer.MaxBlockFrames * 2];
    private double _baseTime;
    private long _framesRendered;

    internal NullAudioOutput()
    {
    }

    public string Name => "none";
    public bool IsDevice => false;

    /// <summary>
    /// Mix the samples (true, the default) or only advance the clock and the voices (false): the
    /// result is thrown away either way, so a run that does not need the mixer's work measured can
    /// save it. Scheduling, positions and ends are the same in both.
    /// </summary>
    public bool MixSamples { get; set; } = true;

    public void Run(EnginePhase phase)
    {
        if (phase != EnginePhase.EndOfFrame) return;
        long target = (long)Math.Round((Time.UnscaledTime - _baseTime) * AudioEngine.OutputSampleRate);
        long frames = target - _framesRendered;
        if (frames <= 0) return;
        _framesRendered = target;
        if (!MixSamples)
        {
            AudioEngine.AdvanceWithoutSamples((int)Math.Min(frames, int.MaxValue));
            return;
        }
        while (frames > 0)
        {
            int n = (int)Math.Min(frames, AudioRenderer.MaxBlockFrames);
            AudioEngine.Render(_scratch.AsSpan(0, n * 2));
            frames -= n;
        }
    }

    /// <summary>Counts frames from now on.</summary>
    internal void Rebase()
    {
        _baseTime = Time.UnscaledTime;
        _framesRendered = 0;
    }

    public void Dispose()
    {
    }
}
