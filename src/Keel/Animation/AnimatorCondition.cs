namespace Keel.Animation;

/// <summary>One test a transition needs to pass: a parameter, how to test it and the number it is tested against.</summary>
[Serializable]
public sealed class AnimatorCondition
{
    public string Parameter = "";
    public AnimatorConditionMode Mode;
    public float Threshold;
}
