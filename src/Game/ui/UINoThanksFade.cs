using Keel.Tweening;
using Keel.UI;

/// <summary>
/// Fades its canvas group in and lets it be used only <see cref="activateRaycastTime"/> seconds after it
/// is shown: a button that appears late and must not catch a press meant for something else.
/// </summary>
public class UINoThanksFade : UIElement
{
    public float startingAlpha;
    public float finalAlpha = 1f;
    public bool useCurrentlySetAsFinal;
    public float activateRaycastTime = 1f;

    private readonly Action<float> _setAlpha;
    private readonly Action _makeInteractable;
    private CanvasGroup? _group;

    public UINoThanksFade()
    {
        _setAlpha = SetAlpha;
        _makeInteractable = MakeInteractable;
    }

    public override Tween? CreateAnimation()
    {
        _group ??= Required<CanvasGroup>();
        if (_group == null) return null;
        _group.Interactable = false;
        if (useCurrentlySetAsFinal) finalAlpha = _group.Alpha;
        _group.Alpha = startingAlpha;
        var sequence = Tweens.Sequence()
            .Append(Tweens.Float(startingAlpha, finalAlpha, time, _setAlpha))
            .InsertCallback(activateRaycastTime, _makeInteractable);
        return Hooked(sequence);
    }

    private void SetAlpha(float alpha)
    {
        if (_group != null) _group.Alpha = alpha;
    }

    private void MakeInteractable()
    {
        if (_group != null) _group.Interactable = true;
    }
}
