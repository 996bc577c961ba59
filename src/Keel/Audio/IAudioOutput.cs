namespace Keel.Audio;

/// <summary>Where the mix goes: a sound device, or nowhere (the null output, which still runs the clock).</summary>
public interface IAudioOutput : IDisposable
{
    string Name { get; }

    /// <summary>True when a real device pulls the frames (on its own thread).</summary>
    bool IsDevice { get; }
}
