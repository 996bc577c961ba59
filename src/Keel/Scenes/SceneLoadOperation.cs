using Keel.Timing;

namespace Keel.Scenes;

/// <summary>
/// An asynchronous scene load. The scene is built in a later frame (progress 0.9) and activated at the
/// end of the first frame in which <see cref="AllowActivation"/> is true; then progress is 1 and
/// <see cref="Completed"/> is raised.
/// </summary>
public sealed class SceneLoadOperation : IWaitCondition
{
    internal SceneLoadOperation(int buildIndex) => BuildIndex = buildIndex;

    internal int BuildIndex { get; }
    internal Scene? Built { get; set; }
    internal int RequestedFrame { get; set; }

    public float Progress { get; internal set; }
    public bool AllowActivation { get; set; } = true;
    public bool IsDone { get; internal set; }
    public Scene? Scene => Built;

    public event Action<SceneLoadOperation>? Completed;

    bool IWaitCondition.IsComplete => IsDone;

    internal void RaiseCompleted() => Completed?.Invoke(this);
}
