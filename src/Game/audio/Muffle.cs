using Keel.Scenes;

/// <summary>A muffling cut-off, in hertz, kept with an object for screens that want their own.</summary>
public class Muffle : Component
{
    public float freq = 1500f;
}
