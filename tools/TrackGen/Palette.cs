/*
 * Holds the named colours as #RRGGBB strings, which the prop and ramp builders pass to MeshKit as
 * the colour of a single part.
 */
namespace TrackGen;

/// <summary>The course's colours, in one place so the props agree with each other.</summary>
public static class Palette
{
    /// <summary>
    /// One name can tie several props together: changing Red repaints the red buoy, the flag's
    /// upper half, two start lights, the finish pillars and the ramps' guard rails.
    /// </summary>
    public const string Red = "#E8322C";
    public const string White = "#F7F7F2";
    public const string Yellow = "#FFC61A";
    public const string Navy = "#1E3A8A";
    public const string Green = "#36C75A";
    public const string Blue = "#1FA5E8";
    public const string Purple = "#8E4DE0";
    public const string Pink = "#FF8FC8";
    public const string Orange = "#FF7A1A";
    public const string Charcoal = "#34373E";
    public const string Glass = "#27486E";
    public const string Skin = "#F1C27D";

    public const string Wood = "#B07A44";
    public const string WoodDark = "#6E4A2A";
    public const string Trunk = "#8A5A32";
    public const string Leaf = "#3F9E45";
    public const string LeafLight = "#5DBB4A";
    public const string PalmLeaf = "#4DB548";
    public const string Roof = "#D0503A";
    public const string Rock = "#8C8279";
    public const string RockDark = "#6F675F";
    public const string Foam = "#F2FAFF";
    public const string Mine = "#2B2F36";
    public const string Cream = "#FFF6E0";
}
