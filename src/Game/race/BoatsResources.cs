using Keel.Scenes;

namespace Boats
{
    /// <summary>Boat-wide authored settings.</summary>
    public class Resources : Asset
    {
    }
}
