using System.Numerics;
using Keel.UI;

/// <summary>Something in the world a screen arrow can point at.</summary>
public interface IPointable
{
    /// <summary>The world position to point at.</summary>
    Vector3 GetPointerTarget();

    /// <summary>The sprite shown inside the arrow, or none.</summary>
    Sprite? GetPointerIcon();
}
