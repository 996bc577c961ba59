using Keel.Audio;

namespace Keel.Tweening;

/// <summary>Tweens of a mixer's exposed parameters.</summary>
public static class AudioMixerTweenExtensions
{
    /// <summary>
    /// Moves exposed parameter <paramref name="name"/> from its current value to <paramref name="endValue"/>;
    /// the mixer is the tween's target, so <c>Tweens.Kill(mixer)</c> stops all of them. A name the mixer does not
    /// expose logs one warning (from the mixer) and tweens nothing.
    /// </summary>
    public static Tweener<float> SetFloatTo(this AudioMixer mixer, string name, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        ArgumentNullException.ThrowIfNull(name);
        mixer.GetFloat(name, out float start);
        return Tweens.Float(start, endValue, duration, value => mixer.SetFloat(name, value)).SetTarget(mixer);
    }
}
