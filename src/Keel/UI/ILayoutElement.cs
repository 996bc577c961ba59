namespace Keel.UI;

/// <summary>
/// A component that tells layout groups and content size fitters how large its object wants to be on
/// each axis: at least the minimum, ideally the preferred size, and its share (flexible) of any
/// space left beyond the preferred sizes. The calculate calls come first, children before parents,
/// widths before heights (a height may depend on the width, as wrapped text does).
/// </summary>
/// <remarks>By default an element has no minimum, takes no flexible share and has nothing to calculate.</remarks>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal() { }
    void CalculateLayoutInputVertical() { }

    float MinWidth => 0f;
    float PreferredWidth { get; }
    float FlexibleWidth => 0f;
    float MinHeight => 0f;
    float PreferredHeight { get; }
    float FlexibleHeight => 0f;
}
