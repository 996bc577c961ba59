namespace Keel.UI;

/// <summary>A component that clips its subtree (drawing and pointer hits) to a rectangle.</summary>
public interface IClipper
{
    /// <summary>False when disabled: nothing is clipped.</summary>
    bool IsClipping { get; }

    /// <summary>The clip area in canvas world space (screen pixels for screen canvases).</summary>
    Rect ClipRect { get; }
}
