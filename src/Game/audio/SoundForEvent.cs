using Keel.Scenes;

/// <summary>A sound an authored event plays, in 2D or at this object.</summary>
public class SoundForEvent : Component
{
    public SoundEffect? soundToPlay;

    public void Play() => soundToPlay?.Play(1f, null);

    public void Play3D() => soundToPlay?.Play3D(Transform.Position, 1f, null);
}
