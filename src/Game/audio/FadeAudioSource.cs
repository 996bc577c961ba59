using System.Collections;
using Keel.Audio;
using Keel.Timing;

/// <summary>Fades a source's volume to a target over a time, a step every frame.</summary>
public static class FadeAudioSource
{
    /// <summary>Starts the fade; its first step runs on this frame. Stop the returned routine to end it early.</summary>
    public static Routine StartFade(AudioSource source, float duration, float targetVolume) =>
        Scheduler.Start(Fade(source, duration, targetVolume), source);

    private static IEnumerator Fade(AudioSource source, float duration, float targetVolume)
    {
        float start = source.Volume;
        float t = 0f;
        while (t < duration)
        {
            t += Time.DeltaTime;
            source.Volume = start + Math.Clamp(t / duration, 0f, 1f) * (targetVolume - start);
            yield return null;
        }
        // A zero or negative duration reaches the target at once.
        source.Volume = targetVolume;
    }
}
