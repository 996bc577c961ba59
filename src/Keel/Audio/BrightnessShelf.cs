using System.Runtime.CompilerServices;

namespace Keel.Audio;

/// <summary>
/// A brightness tilt without any pitch change: a one-pole split at <see cref="CrossoverHz"/> and the
/// band above it scaled by the brightness (1 = flat, 2 = +6 dB, 3 = +9.5 dB above the crossover; below
/// 1 darkens).
/// </summary>
internal struct BrightnessShelf
{
    public const float CrossoverHz = 2000f;

    private float _lowL, _lowR;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Process(Span<float> stereo, int frames, float brightness, int sampleRate)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * CrossoverHz / sampleRate);
        float lowL = _lowL, lowR = _lowR;
        for (int i = 0; i < frames; i++)
        {
            float xl = stereo[2 * i];
            lowL += a * (xl - lowL);
            stereo[2 * i] = lowL + brightness * (xl - lowL);

            float xr = stereo[2 * i + 1];
            lowR += a * (xr - lowR);
            stereo[2 * i + 1] = lowR + brightness * (xr - lowR);
        }
        _lowL = MathF.Abs(lowL) < 1e-20f ? 0f : lowL;
        _lowR = MathF.Abs(lowR) < 1e-20f ? 0f : lowR;
    }

    public void Reset()
    {
        _lowL = _lowR = 0f;
    }
}
