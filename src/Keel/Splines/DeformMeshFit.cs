namespace Keel.Splines;

/// <summary>How the "Deform Mesh" module fits its mesh to the stretch of spline it covers.</summary>
public enum DeformMeshFit
{
    /// <summary>Whole copies end to end, each stretched a little so a whole number of them fills the stretch.</summary>
    Repeat,

    /// <summary>One copy stretched over the whole stretch.</summary>
    Stretch,
}
