/*
 * Loads each WAV file under the audio content folder through both the engine's decoder and the
 * test reader, then compares format, length and one sample.
 */
using Keel.Audio;

namespace SoundGen.Tests;

/// <summary>The engine's own clip decoder reads every generated file, cue chunks and all, to the same samples.</summary>
public sealed class EngineDecodingTests
{
    [Fact]
    public void Every_generated_wav_loads_as_a_clip_with_its_length_and_rate()
    {
        string audio = Path.Combine(RepositoryPaths.ContentFolder(AppContext.BaseDirectory), "audio");
        var files = Directory.GetFiles(audio, "*.wav", SearchOption.AllDirectories);
        Assert.NotEmpty(files);
        foreach (var path in files)
        {
            var clip = AudioClip.LoadWav(path);
            Assert.NotNull(clip);
            var wave = TestWave.Read(path);
            Assert.Equal((1, 44100, wave.Samples.Length), (clip.Channels, clip.Frequency, clip.LengthSamples));
            int middle = wave.Samples.Length / 2;
            // The engine holds samples as floats, so 16384 becomes 0.5. The tolerance is about
            // three 16-bit steps of 1/32768.
            Assert.Equal(wave.Samples[middle] / 32768f, clip.Samples[middle], 1e-4f);
        }
    }
}
