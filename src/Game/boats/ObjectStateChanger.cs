using Keel.Scenes;

/// <summary>Shows one object of a list and hides the rest.</summary>
public class ObjectStateChanger : Component
{
    public List<GameObject> states = new();

    /// <summary>Activates states[state] and deactivates every other; an index outside the list deactivates all.</summary>
    public void SetState(int state)
    {
        for (int i = 0; i < states.Count; i++)
        {
            var obj = states[i];
            if (obj != null && !obj.IsDestroyed) obj.SetActive(i == state);
        }
    }
}
