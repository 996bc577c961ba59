using System.Diagnostics;
using System.Numerics;
using Keel.Audio;
using Keel.Scenes;

namespace Keel.Bench;

/// <summary>
/// The software mixer's cost for one device buffer: 32 looping 3D voices around the listener, each at its
/// own pitch (so every voice resamples), all played into a group behind a low-pass, mixed by the real
/// renderer into a 512-frame stereo buffer at 44.1 kHz, as a device pulls it. Reports microseconds per
/// buffer, that time as a share of the 11.6 ms of audio the buffer holds, and managed bytes allocated per
/// buffer (the mixer runs on the device's thread and must allocate nothing).
/// </summary>
public sealed class AudioMixBench : IBenchmark
{
    private const int Rate = 44100;
    private const int BufferFrames = 512;
    private const int Voices = 32;
    private const double WarmUpSeconds = 3;
    private const int Rounds = 7;
    private const int BuffersPerRound = 5_000;

    public string Name => "audio-mix";
    public string Description => "32 pitched 3D voices through a low-pass group into one 512-frame buffer: µs, share of real time, bytes";

    public void Run()
    {
        Engine.Reset();
        SceneSystem.CreateEmptyActiveScene();
        AudioEngine.InstallNullOutput(Rate);
        new GameObject("listener").AddComponent<AudioListener>();
        var mixer = new AudioMixer("Bench");
        var sfx = mixer.CreateGroup("SFX");
        var muffled = mixer.CreateGroup("Muffled", sfx);
        muffled.LowPassCutoff = 1500f;

        var clip = Noise(2 * Rate);
        for (int i = 0; i < Voices; i++)
        {
            float angle = i * MathF.Tau / Voices;
            var source = new GameObject($"voice {i}").AddComponent<AudioSource>();
            source.Transform.Position = new Vector3(MathF.Sin(angle) * (2 + i), 0f, MathF.Cos(angle) * (2 + i));
            source.Clip = clip;
            source.Loop = true;
            source.SpatialBlend = 1f;
            source.MaxDistance = 100f;
            source.Pitch = 0.6f + i * 0.03f;
            source.OutputGroup = muffled;
            source.Play();
        }
        Engine.RunFrames(2); // the sources' placement reaches the mixer at the end of a frame

        var buffer = new float[BufferFrames * 2];
        // Rendering for a while first lets the JIT reach its optimised tier: the mixer's own loops are compiled
        // optimised at once, but the engine code around them starts in quickly compiled code.
        var warmUp = Stopwatch.StartNew();
        while (warmUp.Elapsed.TotalSeconds < WarmUpSeconds) AudioEngine.Render(buffer);

        var perRound = new double[Rounds];
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < Rounds; round++)
        {
            long start = Stopwatch.GetTimestamp(); // a Stopwatch object would count in the bytes
            for (int i = 0; i < BuffersPerRound; i++) AudioEngine.Render(buffer);
            perRound[round] = Stopwatch.GetElapsedTime(start).TotalMicroseconds / BuffersPerRound;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        Array.Sort(perRound);

        double median = perRound[Rounds / 2];
        double bufferMicroseconds = BufferFrames * 1e6 / Rate;
        int buffers = Rounds * BuffersPerRound;
        Console.WriteLine($"audio-mix  {AudioEngine.ActiveVoiceCount} voices, {BufferFrames} frames at {Rate} Hz ({bufferMicroseconds / 1000:0.0} ms of audio), {Rounds} rounds of {BuffersPerRound} buffers after {WarmUpSeconds:0.#} s of warm-up");
        Console.WriteLine($"  {median:0.0} µs per buffer (median round; best {perRound[0]:0.0}, worst {perRound[^1]:0.0}) = {median / bufferMicroseconds:P2} of real time; {(double)bytes / buffers:0.###} bytes allocated per buffer ({bytes} in all)");
        var table = new BenchTable($"audio-mix ({AudioEngine.ActiveVoiceCount} voices, {BufferFrames} frames at {Rate} Hz; one sample = a round's mean)");
        var micros = new List<double>(perRound);
        var shares = new List<double>();
        foreach (double m in perRound) shares.Add(m / bufferMicroseconds * 100);
        table.Add("mix one buffer", "us", micros);
        table.Add("mix one buffer, share of its audio", "%", shares);
        table.AddValue("bytes allocated per buffer", "bytes", (double)bytes / buffers);
        table.Print();
        if (AudioEngine.ActiveVoiceCount != Voices) Console.WriteLine($"  only {AudioEngine.ActiveVoiceCount} of {Voices} voices were playing: the figures are of a smaller mix");
        if (Peak(buffer) == 0f) Console.WriteLine("  the mix was silent: the figures are of a mixer that did no work");
        Engine.Reset();
    }

    private static float Peak(float[] buffer)
    {
        float peak = 0f;
        foreach (float s in buffer) peak = MathF.Max(peak, MathF.Abs(s));
        return peak;
    }

    // Broadband, so the low-pass has work that shows and no voice is optimised away as silence.
    private static AudioClip Noise(int frames)
    {
        var random = new Random(7);
        var samples = new float[frames];
        for (int i = 0; i < frames; i++) samples[i] = (float)(random.NextDouble() * 2 - 1) * 0.3f;
        return AudioClip.Create("noise", samples, 1, Rate);
    }
}
