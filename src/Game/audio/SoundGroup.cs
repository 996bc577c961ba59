using System.Numerics;
using Keel.Scenes;

/// <summary>Effects that sound together, at one volume.</summary>
public class SoundGroup : Asset
{
    public List<SoundEffect?> soundEffects = new();
    public float volume = 1f;

    /// <summary>Plays every member in 2D.</summary>
    public void Play()
    {
        for (int i = 0; i < soundEffects.Count; i++) soundEffects[i]?.Play(volume, null);
    }

    /// <summary>Plays every member in 3D at <paramref name="position"/>.</summary>
    public void Play3D(Vector3 position)
    {
        for (int i = 0; i < soundEffects.Count; i++) soundEffects[i]?.Play3D(position, volume, null);
    }
}
