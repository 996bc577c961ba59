namespace Keel.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rect.</summary>
    Simple,
    /// <summary>Nine-sliced: corners keep their pixel size, edges and centre stretch.</summary>
    Sliced,
    /// <summary>Only a part shown, by <see cref="Image.FillAmount"/> along <see cref="Image.FillMethod"/>.</summary>
    Filled,
    /// <summary>A nine-sliced bar whose length follows the fill amount (progress bars keep their rounded ends).</summary>
    SlicedFilled,
}
