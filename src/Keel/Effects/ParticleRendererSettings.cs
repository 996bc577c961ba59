using Keel.Rendering;
using Keel.Scenes;

namespace Keel.Effects;

/// <summary>How a backend draws a system's particles.</summary>
[Serializable]
public sealed class ParticleRendererSettings
{
    [Serialized] private float _lengthScale = 1f;
    [Serialized] private float _velocityScale = 0.05f;

    [field: Serialized] public bool Enabled { get; set; } = true;

    [field: Serialized] public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Billboard;

    [field: Serialized] public ParticleBlendMode BlendMode { get; set; } = ParticleBlendMode.Alpha;

    /// <summary>The built-in sprite drawn on each particle, unless <see cref="Texture"/> is set.</summary>
    [field: Serialized] public ParticleSprite Sprite { get; set; } = ParticleSprite.SoftDot;

    /// <summary>An image of the game's own instead of the built-in sprite; its v axis runs along stretched particles.</summary>
    [field: Serialized] public Texture? Texture { get; set; }

    /// <summary>The image drawn on each particle.</summary>
    public Texture EffectiveTexture => Texture ?? ParticleSprites.Get(Sprite);

    /// <summary>Multiplies every particle's colour.</summary>
    [field: Serialized] public Color Tint { get; set; } = Color.White;

    /// <summary>Stretched particles: length as a multiple of their size, before the speed is added.</summary>
    public float LengthScale { get => _lengthScale; set => _lengthScale = float.IsFinite(value) ? MathF.Max(0f, value) : 1f; }

    /// <summary>Stretched particles: extra length in metres per metre per second of speed.</summary>
    public float VelocityScale { get => _velocityScale; set => _velocityScale = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; }

    /// <summary>Draws the particles farthest from the camera first, so alpha-blended ones layer correctly.</summary>
    [field: Serialized] public bool SortByDistance { get; set; } = true;

    /// <summary>Systems draw from the lowest order to the highest; equal orders draw farthest first.</summary>
    [field: Serialized] public int SortingOrder { get; set; }

    /// <summary>Metres the quads are pulled towards the camera, so flat foam does not sink into the water it lies on.</summary>
    [field: Serialized] public float CameraOffset { get; set; }
}
