using Keel.Scenes;

namespace Keel.Tests.Content.Alpha;

/// <summary>Shares its short name with <see cref="Beta.Marker"/>: documents must write the full name.</summary>
public sealed class Marker : Component
{
    public int alpha;
}
