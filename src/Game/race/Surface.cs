using Keel.Scenes;

/// <summary>What a solid drivable surface is made of, which decides the loop sound under a boat.</summary>
public class Surface : Component
{
    public enum Type
    {
        None = 0,
        Water = 1,
        Wood = 2,
        Stone = 3,
    }

    public Type type;

    /// <summary>The loop sound for a surface type; none for <see cref="Type.None"/> (the sound is kept).</summary>
    public static string? LoopSound(Type surface) => surface switch
    {
        Type.Water => "water_splash_loop",
        Type.Wood => "wood_loop",
        Type.Stone => "stone_loop",
        _ => null,
    };
}
