/*
 * Picks the axis SetSizeWithCurrentAnchors resizes; its int cast needs Horizontal to be 0.
 */
namespace Keel.UI;

public enum RectAxis
{
    Horizontal,
    Vertical,
}
