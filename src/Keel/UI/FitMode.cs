namespace Keel.UI;

public enum FitMode
{
    /// <summary>The size is left alone.</summary>
    Unconstrained,
    /// <summary>The size follows the text's preferred size.</summary>
    PreferredSize,
}
