using System.Numerics;
using Keel.Audio;
using Keel.Scenes;

/// <summary>A named sound: clips and how to play them.</summary>
public class SoundEffect : Asset
{
    /// <summary>Variant a caller may use for a weak hit.</summary>
    public SoundEffect? low;

    /// <summary>Variant a caller may use for a strong hit.</summary>
    public SoundEffect? high;

    /// <summary>Plays the effect in 2D; returns the source used, or none when the play was refused.</summary>
    public virtual AudioSource? Play(float volumeMultiplier = 1f, AudioSource? audioSource = null) => null;

    public void Play3D(Vector3 position, float volumeMultiplier = 1f) { }

    /// <summary>Plays the effect on a given source (a loop that follows its object).</summary>
    public void Play(AudioSource source, float volumeMultiplier = 1f) { }
}
