using Keel.Scenes;

namespace Keel.UI;

/// <summary>
/// A component next to a graphic (<see cref="Text"/>, <see cref="Image"/>, <see cref="RawImage"/>) that
/// changes what the graphic draws. Enabled effects apply in component order whenever the graphic's mesh
/// is built; the graphic builds it again only when an effect's settings, its enabled state or the
/// graphic's content changed.
/// </summary>
public abstract class MeshEffect : Component
{
    private int _version;

    /// <summary>Goes up each time the effect's settings are found changed.</summary>
    public int Version
    {
        get
        {
            // Settings are compared rather than flagged by setters, so content and clips that write
            // the fields directly are seen too.
            if (CaptureSettings()) _version++;
            return _version;
        }
    }

    /// <summary>Adds the effect's copies to the mesh.</summary>
    public abstract void ModifyMesh(UIMesh mesh);

    /// <summary>Compares the settings with the ones last captured; stores them and returns true when they differ.</summary>
    protected abstract bool CaptureSettings();
}
