using System.Numerics;
using Keel.Scenes;

namespace Keel.Cameras;

/// <summary>
/// A six-axis camera noise shape (three position and three rotation channels), as one or more layers
/// summed together. A virtual camera scales it by its amplitude and frequency gains at run time.
/// </summary>
public sealed class NoiseProfile : Asset
{
    private NoiseLayer[] _layers = Array.Empty<NoiseLayer>();

    public NoiseProfile() { }

    public NoiseProfile(params NoiseLayer[] layers) => Layers = layers;

    public NoiseLayer[] Layers
    {
        get => _layers;
        set => _layers = value ?? Array.Empty<NoiseLayer>();
    }

    /// <summary>The largest position offset per camera axis at gain 1 (the layers' amplitudes added up).</summary>
    public Vector3 MaxPositionOffset
    {
        get
        {
            var sum = Vector3.Zero;
            foreach (var layer in _layers) sum += Vector3.Abs(layer.PositionAmplitude);
            return sum;
        }
    }

    /// <summary>The largest rotation offset per camera axis in degrees at gain 1.</summary>
    public Vector3 MaxRotationOffset
    {
        get
        {
            var sum = Vector3.Zero;
            foreach (var layer in _layers) sum += Vector3.Abs(layer.RotationAmplitude);
            return sum;
        }
    }

    /// <summary>
    /// A sharp impact shake: mostly rotation, fast. At amplitude gain 1 it barely moves (a few
    /// centimetres, under half a degree); shakes raise the gain for their duration.
    /// </summary>
    public static NoiseProfile Shake() => new(
        new NoiseLayer(new Vector3(0.015f, 0.015f, 0.005f), new Vector3(9f, 11f, 7f), new Vector3(0.25f, 0.25f, 0.15f), new Vector3(10f, 12.5f, 8f)),
        new NoiseLayer(new Vector3(0.005f, 0.005f, 0f), new Vector3(23f, 27f, 0f), new Vector3(0.08f, 0.08f, 0.05f), new Vector3(26f, 31f, 22f)))
    {
        AssetName = "Shake",
    };

    /// <summary>A slow hand-held sway.</summary>
    public static NoiseProfile Handheld() => new(
        new NoiseLayer(new Vector3(0.03f, 0.03f, 0.02f), new Vector3(0.35f, 0.4f, 0.3f), new Vector3(0.6f, 0.5f, 0.3f), new Vector3(0.3f, 0.35f, 0.25f)),
        new NoiseLayer(new Vector3(0.01f, 0.01f, 0f), new Vector3(1.1f, 1.3f, 0f), new Vector3(0.15f, 0.15f, 0.1f), new Vector3(1.2f, 1.4f, 1f)))
    {
        AssetName = "Handheld",
    };
}
