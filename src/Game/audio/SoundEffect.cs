using System.Numerics;
using Keel.Scenes;

/// <summary>A named sound: clips and how to play them.</summary>
public class SoundEffect : Asset
{
    public void Play3D(Vector3 position, float volumeMultiplier = 1f) { }
}
