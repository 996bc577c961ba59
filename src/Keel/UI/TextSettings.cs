namespace Keel.UI;

/// <summary>Everything besides the string that shapes a text's layout.</summary>
public record struct TextSettings
{
    public Font Font;
    public float FontSize;
    public TextAnchor Alignment;
    /// <summary>Break lines at spaces (or inside words too long for a line) to fit the width.</summary>
    public bool Wrap;
    /// <summary>Drop the lines that do not fit the height (else they run over).</summary>
    public bool Truncate;
    /// <summary>Extra space after each character in hundredths of an em (negative tightens).</summary>
    public float CharacterSpacing;
    /// <summary>Line height multiplier (1 = the font's own).</summary>
    public float LineSpacing;
    public bool RichText;
    /// <summary>Every character drawn faux-bold, as inside &lt;b&gt;.</summary>
    public bool Bold;
    public SpriteAsset? Sprites;
    public bool BestFit;
    public float MinSize;
    public float MaxSize;
}
