namespace Keel.Raylib;

/// <summary>
/// Something drawn over the 3D world each frame in raylib's 2D screen space (pixels, origin top-left),
/// such as the UI. Overlays draw after every camera, lowest <see cref="Order"/> first.
/// </summary>
public interface IRaylibOverlay
{
    int Order { get; }

    void Draw();
}
