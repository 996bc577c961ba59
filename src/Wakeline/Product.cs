namespace Wakeline;

/// <summary>The product's names, which the engine layer is told rather than knowing.</summary>
public static class Product
{
    /// <summary>Window title, data-folder name and the prefix of the executable's own messages.</summary>
    public const string Name = "Wakeline";
}
