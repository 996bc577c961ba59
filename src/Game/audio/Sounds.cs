using Keel.Scenes;

namespace OrbiscaAudio
{
    /// <summary>The sound library: named sound effects, volumes and UI muffling.</summary>
    public class Sounds : Component
    {
    }
}
