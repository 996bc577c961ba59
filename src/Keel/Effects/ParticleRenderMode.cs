namespace Keel.Effects;

public enum ParticleRenderMode
{
    /// <summary>A square facing the camera, turned by the particle's rotation.</summary>
    Billboard,
    /// <summary>Faces the camera but stretched along the particle's motion: sparks, streaks, rain.</summary>
    StretchedBillboard,
    /// <summary>Lies flat, facing up: foam and ripples on water.</summary>
    HorizontalBillboard,
    /// <summary>Stands upright and turns about the vertical axis towards the camera.</summary>
    VerticalBillboard,
}
