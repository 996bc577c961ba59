using Keel.Scenes;
using Keel.UI;

/// <summary>
/// A darker copy of a text drawn just under it, so bright lettering stays readable over any background.
/// It sits on a sibling authored before the text (so it draws first) with the same rect nudged down and
/// to the side, and follows the text's words, scale, fade and visibility every frame.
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

    /// <summary>Takes the text's words, scale, alpha and visibility now.</summary>
    public void Follow()
    {
        if (_text == null || source == null || source.IsDestroyed) return;
        bool shown = source.Enabled && source.GameObject.ActiveSelf;
        if (_text.Enabled != shown) _text.Enabled = shown;
        if (!shown) return;
        if (!ReferenceEquals(_text.Value, source.Value)) _text.Value = source.Value;
        // Written only on a change, so a resting shadow marks nothing for the layout or the renderer.
        var scale = source.Transform.LocalScale;
        if (Transform.LocalScale != scale) Transform.LocalScale = scale;
        float alpha = _authoredAlpha * source.Alpha;
        if (_text.Alpha != alpha) _text.Alpha = alpha;
    }
}
