/*
 * A second component with the short name Marker, so a document that says only "Marker" is
 * ambiguous.
 */
using Keel.Scenes;

namespace Keel.Tests.Content.Beta;

public sealed class Marker : Component
{
    public int beta;
}
