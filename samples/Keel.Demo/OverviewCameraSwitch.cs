using Keel.Cameras;
using Keel.Input;
using Keel.Scenes;

namespace Keel.Demo;

/// <summary>
/// Space hands the view to the wide overview camera and back by raising and lowering its priority; the
/// camera brain blends between the two.
/// </summary>
public sealed class OverviewCameraSwitch : Component
{
    public VirtualCamera? overview;
    public int shownPriority = 20;
    public int hiddenPriority = 5;
    public Key key = Key.Space;

    public bool IsShowingOverview { get; private set; }

    protected override void OnStarted()
    {
        if (overview != null) overview.Priority = hiddenPriority;
    }

    protected override void OnFrame()
    {
        if (Keyboard.WentDown(key)) Toggle();
    }

    public void Toggle()
    {
        if (overview == null) return;
        IsShowingOverview = !IsShowingOverview;
        overview.Priority = IsShowingOverview ? shownPriority : hiddenPriority;
    }
}
