using System.Numerics;
using Keel.Platform;
using Keel.Rendering;
using Keel.Scenes;
using Keel.UI;
using T1;

/// <summary>
/// Hides a canvas group while its rectangle is wholly off screen and shows it again when any corner comes
/// back. The corners are re-read only every 30 to 119 frames (a random pick, so many labels spread the
/// work); the alpha is written only when the visibility changes, so a fade run by others is left alone.
/// </summary>
public class ToggleCanvasGroupOutsideCamera : Component
{
    public const int MinCheckFrames = 30;
    public const int MaxCheckFrames = 119;

    /// <summary>The rectangle tested; its own when unset.</summary>
    public RectTransform? rect;

    /// <summary>Frames until the corners are read again.</summary>
    public int checkAfterFrames;

    private bool _on;
    private Camera? _cam;
    private CanvasGroup? _canvasGroup;
    private readonly Vector3[] _corners = new Vector3[4];

    /// <summary>Whether the group is taken as shown.</summary>
    public bool IsShown => _on;

    protected override void OnCreated()
    {
        _cam = Camera.Main;
        _canvasGroup = GetComponent<CanvasGroup>();
        _on = GameObject.ActiveSelf;
        checkAfterFrames = NextCheck();
    }

    protected override void OnStarted()
    {
        rect ??= GetComponent<RectTransform>();
        ReadCorners();
    }

    protected override void OnFrame()
    {
        checkAfterFrames--;
        if (checkAfterFrames <= 0)
        {
            ReadCorners();
            checkAfterFrames = NextCheck();
        }
        _cam ??= Camera.Main;
        if (_cam == null || _canvasGroup == null) return;
        bool visible = Utils.VisibleByCamera(_corners, _cam);
        if (visible == _on) return;
        _on = visible;
        _canvasGroup.Alpha = visible ? 1f : 0f;
    }

    private void ReadCorners() => rect?.GetWorldCorners(_corners);

    private static int NextCheck() => GameRandom.Shared.Range(MinCheckFrames, MaxCheckFrames + 1);
}
