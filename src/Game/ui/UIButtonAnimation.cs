using Keel.Scenes;

/// <summary>Base of the animations a button plays to draw the eye.</summary>
public abstract class UIButtonAnimation : Component
{
    public abstract void Play();
}
