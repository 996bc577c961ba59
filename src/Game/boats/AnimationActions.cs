using Keel.Scenes;

/// <summary>Authored actions that animation events call by index (the event "CallEvent" with an int).</summary>
public class AnimationActions : Component
{
    public List<EventList> actions = new();

    /// <summary>Runs actions[i]; an index outside the list does nothing.</summary>
    public void CallEvent(int i)
    {
        if (i < 0 || i >= actions.Count) return;
        actions[i]?.Invoke();
    }
}
