/*
 * Sets up, drives and measures audio for tests without a device. Reset comes first in a test;
 * generated clips are then played through sources, Render pulls the mix on the calling thread, and
 * the measuring helpers read the array it returns. That array is interleaved stereo, so frame i
 * sits at elements 2i and 2i + 1, and the helpers depend on this layout.
 */
using Keel.Audio;
using Keel.Scenes;

namespace Keel.Tests.Audio;

/// <summary>Headless audio set-up for tests: a fresh engine with the null output, and helpers that render the mix directly.</summary>
internal static class AudioRig
{
    public const int Rate = AudioEngine.DefaultSampleRate;
    public const int Block = 512;

    /// <summary>
    /// Call before making sources or mixers: afterwards the audio clock reads 0, earlier voices are
    /// gone and earlier mixers are no longer listed by the engine.
    /// </summary>
    public static void Reset()
    {
        TestScene.Start();
        AudioEngine.InstallNullOutput();
    }

    /// <summary>Renders <paramref name="frames"/> frames in blocks of 512, as a device would pull them.</summary>
    public static float[] Render(int frames)
    {
        var output = new float[frames * 2];
        for (int done = 0; done < frames; done += Block)
        {
            // The last block is cut to what is left, so 1300 frames are pulled as 512, 512 and
            // 276.
            int n = Math.Min(Block, frames - done);
            AudioEngine.Render(output.AsSpan(done * 2, n * 2));
        }
        return output;
    }

    public static AudioClip Constant(float value, int frames, int frequency = Rate, string name = "dc")
    {
        var samples = new float[frames];
        Array.Fill(samples, value);
        return AudioClip.Create(name, samples, 1, frequency);
    }

    /// <summary>
    /// Loops without a step only when hz * frames / frequency is a whole number, since the phase
    /// starts at 0.
    /// </summary>
    public static AudioClip Sine(float hz, float amplitude, int frames, int frequency = Rate)
    {
        var samples = new float[frames];
        for (int i = 0; i < frames; i++) samples[i] = amplitude * MathF.Sin(2f * MathF.PI * hz * i / frequency);
        return AudioClip.Create($"sine {hz}", samples, 1, frequency);
    }

    public static AudioSource Source(AudioClip clip, string name = "source")
    {
        var source = new GameObject(name).AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    public static float Left(float[] stereo, int frame) => stereo[2 * frame];
    public static float Right(float[] stereo, int frame) => stereo[2 * frame + 1];

    /// <summary>
    /// Gives -1 for silence. The test is for exact zero, so a sounding voice whose first sample is
    /// 0 is found one frame late.
    /// </summary>
    public static int FirstNonZeroFrame(float[] stereo)
    {
        for (int i = 0; i < stereo.Length / 2; i++)
            if (stereo[2 * i] != 0f || stereo[2 * i + 1] != 0f) return i;
        return -1;
    }

    public static int LastNonZeroFrame(float[] stereo)
    {
        for (int i = stereo.Length / 2 - 1; i >= 0; i--)
            if (stereo[2 * i] != 0f || stereo[2 * i + 1] != 0f) return i;
        return -1;
    }

    public static int NonZeroFrames(float[] stereo)
    {
        int count = 0;
        for (int i = 0; i < stereo.Length / 2; i++)
            if (stereo[2 * i] != 0f || stereo[2 * i + 1] != 0f) count++;
        return count;
    }

    /// <summary>Root mean square of the left channel over frames [from, to).</summary>
    public static double RmsLeft(float[] stereo, int from, int to)
    {
        double sum = 0;
        // Widening one factor makes the product and the sum double, which keeps rounding small
        // over long ranges. An empty range would give NaN.
        for (int i = from; i < to; i++) sum += stereo[2 * i] * (double)stereo[2 * i];
        return Math.Sqrt(sum / (to - from));
    }

    /// <summary>
    /// For amplitude ratios, not power: 2 gives about 6.02 dB, and 0 gives negative infinity.
    /// </summary>
    public static double Decibels(double ratio) => 20 * Math.Log10(ratio);
}
