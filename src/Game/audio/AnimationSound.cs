using Keel.Scenes;

/// <summary>Sounds of the library that an animation's events play by id.</summary>
public class AnimationSound : Component
{
    public void Sfx(string effect) => The.Sounds?.Sfx(effect)?.Play(1f, null);

    public void Sfx3D(string effect) => The.Sounds?.Sfx(effect)?.Play3D(Transform.Position, 1f, null);
}
