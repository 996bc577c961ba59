using Keel.Scenes;

/// <summary>
/// Marks the world-space canvas that holds the labels placed over world objects (the bots' places); the
/// registry finds it as <c>The.WorldCanvas</c>. Its children keep the world positions they are given.
/// </summary>
public class UIWorldCanvas : Component
{
}
