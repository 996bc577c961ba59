namespace Keel.UI;

/// <summary>
/// A call at a time in a clip: a listener added to the player under <see cref="Function"/>, else the
/// public method of that name on a component of the player's object, taking nothing, an int, a float,
/// a string or the event itself (the matching parameter field is passed).
/// </summary>
[Serializable]
public sealed class ClipEvent
{
    public float Time;
    public string Function = "";
    public int IntParameter;
    public float FloatParameter;
    public string StringParameter = "";
}
