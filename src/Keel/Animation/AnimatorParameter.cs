namespace Keel.Animation;

/// <summary>A named value of an <see cref="AnimatorController"/> that transitions test; each animator starts from the defaults.</summary>
[Serializable]
public sealed class AnimatorParameter
{
    public string Name = "";
    public AnimatorParameterType Type;
    public float DefaultFloat;
    public int DefaultInt;
    public bool DefaultBool;
}
