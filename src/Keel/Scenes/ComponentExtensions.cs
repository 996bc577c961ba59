namespace Keel.Scenes;

public static class ComponentExtensions
{
    /// <summary>True for a component that exists and has not been destroyed.</summary>
    public static bool IsAlive(this Component? component) => component != null && !component.IsDestroyed;

    /// <summary>True for an object that exists and has not been destroyed.</summary>
    public static bool IsAlive(this GameObject? obj) => obj != null && !obj.IsDestroyed;
}
