using Keel.Scenes;

/// <summary>A sound when the object is enabled and another when it is disabled, at the object unless 2D.</summary>
public class SoundWhenEnabledDisabled : Component
{
    public SoundEffect? enabledSound;
    public SoundEffect? disabledSound;
    public bool is3D = true;

    protected override void OnEnabled() => PlayOne(enabledSound);

    protected override void OnDisabled() => PlayOne(disabledSound);

    private void PlayOne(SoundEffect? effect)
    {
        if (effect == null) return;
        if (is3D) effect.Play3D(Transform.Position, 1f, null);
        else effect.Play(1f, null);
    }
}
