namespace Keel.UI;

/// <summary>
/// A component that tells layout groups and content size fitters how large its object wants to be on
/// each axis: at least the minimum, ideally the preferred size, and its share (flexible) of any
/// space left beyond the preferred sizes. The calculate calls come first, children before parents,
/// widths before heights (a height may depend on the width, as wrapped text does).
/// </summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();

    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
}
