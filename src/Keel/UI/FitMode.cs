namespace Keel.UI;

public enum FitMode
{
    /// <summary>The size is left alone.</summary>
    Unconstrained,
    /// <summary>The size follows the object's minimum layout size (its text, image or layout group).</summary>
    MinSize,
    /// <summary>The size follows the object's preferred layout size (its text, image or layout group).</summary>
    PreferredSize,
}
