using Keel.Rendering;

namespace Keel.Raylib;

/// <summary>
/// Something drawn into each camera's 3D pass after the opaque and transparent meshes, such as
/// particles and trails. When called, the camera's view and projection are loaded, the depth test is
/// on, depth writes are off and alpha blending is on. Leave the state as found: alpha blend mode,
/// texture 0, the default shader, back-face culling on. Drawers run lowest <see cref="Order"/> first.
/// </summary>
public interface IRaylibTransparentDrawer
{
    int Order { get; }

    void DrawTransparent(Camera camera);
}
