using Keel.Scenes;

/// <summary>Runs an authored event each time it is enabled.</summary>
public class EnableEvent : Component
{
    public EventList enabledEvent = new();

    protected override void OnEnabled() => enabledEvent?.Invoke();

    public void DestroyThisComponent() => Destroy(this);
}
