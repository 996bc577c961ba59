namespace Keel.Animation;

/// <summary>How a condition tests its parameter: bools and triggers by If / IfNot, numbers against the threshold.</summary>
public enum AnimatorConditionMode
{
    /// <summary>The bool is true, or the trigger is set.</summary>
    If,
    /// <summary>The bool is false.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}
