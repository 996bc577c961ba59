using System.Numerics;

namespace Keel.Rendering;

/// <summary>Scene-wide look: ambient light, linear distance fog, the sky, and the sun from the first directional light.</summary>
public static class RenderSettings
{
    private static readonly Vector3 DefaultSunDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.45f));

    /// <summary>Ambient light on surfaces that face up.</summary>
    public static Color AmbientColor { get; set; }

    /// <summary>Ambient light on surfaces that face down; ambient blends between the two by the surface's slope.</summary>
    public static Color AmbientGroundColor { get; set; }

    public static bool FogEnabled { get; set; }
    public static Color FogColor { get; set; }

    /// <summary>Distance from the camera where fog begins.</summary>
    public static float FogStart { get; set; }

    /// <summary>Distance from the camera where fog hides everything.</summary>
    public static float FogEnd { get; set; }

    /// <summary>The sky painted by cameras that clear to the sky; null paints the camera's clear colour.</summary>
    public static SkyGradient? Sky { get; set; }

    static RenderSettings() => Reset();

    /// <summary>The direction sunlight travels: the first enabled directional light's forward, else a default from above.</summary>
    public static Vector3 SunDirection
    {
        get
        {
            var sun = Light.FirstDirectional;
            if (sun == null) return DefaultSunDirection;
            var d = sun.Direction;
            return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : DefaultSunDirection;
        }
    }

    /// <summary>Colour times intensity of the first enabled directional light; black when there is none.</summary>
    public static Color SunColor
    {
        get
        {
            var sun = Light.FirstDirectional;
            if (sun == null) return Color.Black;
            float k = MathF.Max(0f, sun.Intensity);
            return new Color(sun.Color.R * k, sun.Color.G * k, sun.Color.B * k);
        }
    }

    /// <summary>Back to the defaults: soft blue-grey ambient, no fog, no sky gradient.</summary>
    public static void Reset()
    {
        AmbientColor = new Color(0.40f, 0.45f, 0.54f);
        AmbientGroundColor = new Color(0.26f, 0.25f, 0.24f);
        FogEnabled = false;
        FogColor = new Color(0.75f, 0.85f, 0.95f);
        FogStart = 50f;
        FogEnd = 300f;
        Sky = null;
    }
}
