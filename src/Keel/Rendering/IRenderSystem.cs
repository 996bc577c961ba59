namespace Keel.Rendering;

/// <summary>
/// The slot of the frame order that a backend's renderer fills: it runs in the Draw phase. Keel does
/// not know the backend's type, so the renderer names its slot by implementing this.
/// </summary>
public interface IRenderSystem : IEngineSystem
{
}
