using Keel.Scenes;
using Keel.UI;

/// <summary>
/// A darker copy of a text drawn just under it, so bright lettering stays readable over any background.
/// It sits on a sibling authored before the text (so it draws first) with the same rect nudged down and
/// to the side, and follows the text's words, scale and fade every frame.
/// </summary>
public class UITextShadow : Component
{
    public Text? source;

    private Text? _text;
    private float _authoredAlpha = 1f;

    protected override void OnCreated()
    {
        _text = GetComponent<Text>();
        if (_text != null) _authoredAlpha = _text.Alpha;
    }

    protected override void OnLateFrame() => Follow();

    /// <summary>Takes the text's words, scale and alpha now.</summary>
    public void Follow()
    {
        if (_text == null || source == null || source.IsDestroyed) return;
        if (!ReferenceEquals(_text.Value, source.Value)) _text.Value = source.Value;
        Transform.LocalScale = source.Transform.LocalScale;
        _text.Alpha = _authoredAlpha * source.Alpha;
    }
}
