using System.Globalization;
using System.Numerics;
using Keel.Platform;
using Keel.Rendering;
using Keel.Scenes;
using Keel.Tweening;
using Keel.UI;
using T1;

/// <summary>
/// A 3D text that rises and fades where it was spawned (a bonus over a boat), with an optional icon
/// sprite put where the text says {0}. Copies come from the object pools, one pool per template, and
/// go back when the animation ends. <see cref="SpawnStatic"/> makes a lasting, unpooled label instead.
/// </summary>
public class WorldText : Component
{
    public const float RISE = 2f;
    public const float RISE_DURATION = 1f;
    public const float FADE_AT = 0.75f;
    public const float FADE_DURATION = 0.25f;
    public const float SPACING = -5f;
    public const float STATIC_SPACING = -10f;

    /// <summary>Spawned colours are given in display (gamma) space; the text mesh takes linear values.</summary>
    public const float GAMMA = 2.2f;

    public WorldTextMesh? textMesh;

    /// <summary>Optional: used only when both are set.</summary>
    public Font? normalFont;
    public Font? shadowFont;

    private float _originalYPos;
    private WorldText? _template;
    private Action? _onAnimated;

    public static WorldText? Spawn(string text, Vector3 pos, Color color = default, float fontSize = 5f, string iconName = "",
        bool withShadows = false) =>
        Spawn(The.Common?.worldText, text, pos, color, fontSize, iconName, withShadows);

    /// <summary>Drawn over the scene: the common overlay template, never with shadows.</summary>
    public static WorldText? SpawnOverlay(string text, Vector3 pos, Color color = default, float fontSize = 5f, string iconName = "") =>
        Spawn(The.Common?.worldTextOverlay, text, pos, color, fontSize, iconName, false);

    public static WorldText? Spawn(WorldText? template, string text, Vector3 pos, Color color = default, float fontSize = 5f,
        string iconName = "", bool withShadows = false)
    {
        if (template == null)
        {
            Log.Warning($"There is no world text template for \"{text}\"; it is skipped.");
            return null;
        }
        var instance = PoolManager.Spawn(template, 1, 1);
        if (instance == null) return null;
        instance._template = template;
        instance.Show(text, pos, color, fontSize, iconName, withShadows);
        instance.Animate(template);
        return instance;
    }

    /// <summary>A lasting label (no animation, not pooled) under <paramref name="parent"/> or the scene's loose-object holder.</summary>
    public static WorldText? SpawnStatic(string text, Vector3 pos, int fontSize = 6, Transform? parent = null)
    {
        var template = The.Common?.worldTextOverlay;
        if (template == null)
        {
            Log.Warning($"There is no world text overlay template for \"{text}\"; it is skipped.");
            return null;
        }
        var label = Instantiate(template, pos, Quaternion.Identity, parent ?? The.Trashbin);
        var mesh = label.GetTextMesh();
        if (mesh != null)
        {
            mesh.Value = text;
            mesh.CharacterSpacing = STATIC_SPACING;
            mesh.FontSize = fontSize;
        }
        return label;
    }

    /// <summary>White for an all-zero colour (the default); otherwise gamma to linear, always opaque.</summary>
    public static Color LinearColor(Color color)
    {
        var c = UIFloatingText.ColorOrWhite(color);
        return new Color(MathF.Pow(c.R, GAMMA), MathF.Pow(c.G, GAMMA), MathF.Pow(c.B, GAMMA), 1f);
    }

    /// <summary>The rich-text tag that shows the named sprite.</summary>
    public static string SpriteTag(string iconName) => "<sprite name=\"" + iconName + "\">";

    public WorldTextMesh? GetTextMesh()
    {
        if (!textMesh.IsAlive()) textMesh = GetComponentInChildren<WorldTextMesh>(includeInactive: true);
        return textMesh;
    }

    public void FadeIn(bool animated = true) => Fade(0f, 1f, animated);

    public void FadeOut(bool animated = true) => Fade(1f, 0f, animated);

    protected override void OnDestroyed()
    {
        Transform.KillTweens();
        if (textMesh.IsAlive()) textMesh!.KillTweens();
    }

    private void Show(string text, Vector3 pos, Color color, float fontSize, string iconName, bool withShadows)
    {
        var mesh = GetTextMesh();
        if (mesh != null && normalFont != null && shadowFont != null) mesh.Font = withShadows ? shadowFont : normalFont;
        GameObject.SetActive(true);
        Transform.Position = pos;
        _originalYPos = pos.Y;
        if (mesh == null)
        {
            Log.Warning($"World text '{GameObject.Name}' has no text mesh to show \"{text}\".");
            return;
        }
        mesh.Color = LinearColor(color);
        mesh.CharacterSpacing = SPACING;
        mesh.FontSize = fontSize;
        mesh.Value = WithIcon(text, iconName);
    }

    private void Animate(WorldText template)
    {
        _template = template;
        var mesh = GetTextMesh();
        Transform.KillTweens();
        mesh?.KillTweens();
        var sequence = Tweens.Sequence().SetTarget(Transform);
        sequence.Append(Transform.MoveYTo(_originalYPos + RISE, RISE_DURATION).SetEase(Ease.InOutSine));
        if (mesh != null) sequence.Insert(FADE_AT, mesh.FadeTo(0f, FADE_DURATION).SetEase(Ease.InOutSine));
        sequence.OnComplete(_onAnimated ??= ReturnToPool);
    }

    private void ReturnToPool() => PoolManager.ReturnObjectToPool(_template, this, 0f);

    private void Fade(float from, float to, bool animated)
    {
        var mesh = GetTextMesh();
        if (mesh == null) return;
        mesh.KillTweens();
        if (!animated)
        {
            mesh.Alpha = to;
            return;
        }
        mesh.Alpha = from;
        mesh.FadeTo(to, FADE_DURATION).SetEase(Ease.InOutSine);
    }

    /// <summary>
    /// The text is a format string whose {0} is the icon. Without an icon {0} shows nothing, and a text that
    /// is no valid format string (a lone brace) is shown as written rather than lost.
    /// </summary>
    private string WithIcon(string text, string iconName)
    {
        if (string.IsNullOrEmpty(text)) return "";
        string icon = string.IsNullOrEmpty(iconName) ? "" : SpriteTag(iconName);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, icon);
        }
        catch (FormatException)
        {
            Log.Warning($"World text \"{text}\" is not a valid format string; it is shown as written.");
            return text;
        }
    }
}
