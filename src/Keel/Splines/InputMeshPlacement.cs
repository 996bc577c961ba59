namespace Keel.Splines;

/// <summary>Where the "Input Meshes" module puts its meshes.</summary>
public enum InputMeshPlacement
{
    /// <summary>At the volume spots when the generator has a volume-spots module with spots, otherwise tiled.</summary>
    Automatic,

    /// <summary>One copy at every volume spot, the spot's item index choosing the mesh.</summary>
    AtVolumeSpots,

    /// <summary>End to end along the whole spline, cycling through the meshes in order.</summary>
    Tiled,
}
