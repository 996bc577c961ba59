namespace Keel.Audio;

/// <summary>
/// The audio engine's part of the frame: after all movement, destruction and scene loads, finished
/// voices are released and 3D sources whose placement changed get new gains. Disposing it (the
/// engine does on reset) clears the audio engine for the next run.
/// </summary>
internal sealed class AudioSyncSystem : IEngineSystem, IDisposable
{
    public void Run(EnginePhase phase)
    {
        if (phase == EnginePhase.EndOfFrame) AudioEngine.SyncSources();
    }

    public void Dispose() => AudioEngine.OnEngineReset();
}
