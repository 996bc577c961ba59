namespace Keel.Tweening;

/// <summary>One item on a sequence's timeline: a nested tween over [Start, Start + Length], or a callback at Start.</summary>
internal readonly record struct SequenceEntry(float Start, float Length, Tween? Tween, Action? Callback)
{
    public float End => Start + Length;

    public SequenceEntry Shifted(float by) => this with { Start = Start + by };
}
