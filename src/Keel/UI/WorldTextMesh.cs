using System.Numerics;
using Keel.Rendering;
using Keel.Scenes;

namespace Keel.UI;

/// <summary>
/// Text placed in the 3D world at its object's transform (labels and bonuses over boats), with the
/// same rich text as UI text. A font size of 10 makes letters one metre per em. It either keeps its
/// own rotation or turns to face the camera; an overlay text draws on top of the scene.
/// </summary>
public sealed class WorldTextMesh : Component
{
    /// <summary>Metres per font-size unit.</summary>
    public const float MetresPerFontUnit = 0.1f;

    [Serialized] private string _text = "";
    [Serialized] private Font? _font;
    [Serialized] private float _fontSize = 5f;
    [Serialized] private Color _color = Color.White;
    [Serialized] private float _characterSpacing;
    [Serialized] private float _lineSpacing = 1f;
    [Serialized] private TextAnchor _alignment = TextAnchor.MiddleCenter;
    [Serialized] private bool _richText = true;
    [Serialized] private SpriteAsset? _spriteAsset;

    private readonly TextLayout _layout = new();

    public string Value
    {
        get => _text;
        set
        {
            value ??= "";
            if (!string.Equals(value, _text, StringComparison.Ordinal)) _text = value;
        }
    }

    public Font Font
    {
        get => _font ?? Font.Default;
        set => _font = value;
    }

    public float FontSize
    {
        get => _fontSize;
        set => _fontSize = float.IsFinite(value) && value > 0 ? value : 1f;
    }

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    public float Alpha
    {
        get => _color.A;
        set => _color = _color with { A = float.IsFinite(value) ? value : 1f };
    }

    /// <summary>Extra space after each character in hundredths of an em.</summary>
    public float CharacterSpacing
    {
        get => _characterSpacing;
        set => _characterSpacing = float.IsFinite(value) ? value : 0f;
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set => _lineSpacing = float.IsFinite(value) && value > 0 ? value : 1f;
    }

    /// <summary>Where the text sits around the object's position.</summary>
    public TextAnchor Alignment
    {
        get => _alignment;
        set => _alignment = value;
    }

    public bool RichText
    {
        get => _richText;
        set => _richText = value;
    }

    public SpriteAsset? SpriteAsset
    {
        get => _spriteAsset;
        set => _spriteAsset = value;
    }

    /// <summary>Turn to face the camera every frame instead of keeping the object's rotation.</summary>
    [field: Serialized] public bool FaceCamera { get; set; }

    /// <summary>Drawn on top of the scene (no depth test).</summary>
    [field: Serialized] public bool Overlay { get; set; }

    protected internal override void OnEnabled() => UISystem.Instance.Register(this);

    protected internal override void OnDisabled() => UISystem.Registered?.Unregister(this);

    /// <summary>The layout in font units around the object's origin (x right, y up).</summary>
    public TextLayout Layout
    {
        get
        {
            _layout.Update(_text, Settings, default);
            return _layout;
        }
    }

    /// <summary>Font units to world: the object's placement scaled to metres.</summary>
    public Matrix4x4 TextToWorld => Matrix4x4.CreateScale(MetresPerFontUnit) * Transform.LocalToWorld;

    private TextSettings Settings => new()
    {
        Font = Font,
        FontSize = _fontSize,
        Alignment = _alignment,
        Wrap = false,
        CharacterSpacing = _characterSpacing,
        LineSpacing = _lineSpacing,
        RichText = _richText,
        Sprites = _spriteAsset,
    };
}
