using Keel.Scenes;

/// <summary>Records the frame rate during a race.</summary>
public class FPSTracker : Component
{
    public static event Action? onStartRecording;
    public static event Action? onCalculateResults;

    internal static void RaiseStartRecording() => onStartRecording?.Invoke();
    internal static void RaiseCalculateResults() => onCalculateResults?.Invoke();
}
