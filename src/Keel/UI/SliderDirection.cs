/*
 * Tells Slider which axis it runs along and which end is MinValue.
 */
namespace Keel.UI;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}
