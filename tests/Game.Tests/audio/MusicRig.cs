using Keel;
using Keel.Audio;
using Keel.Scenes;
using Keel.Timing;
using TalvikAudio.MusicSystem;
using static TalvikAudio.MusicSystem.DynamicMusicSystem;

namespace Game.Tests.Audio;

/// <summary>
/// Plays the engine frame by frame while a stand-in sound device pulls each frame's worth of the mix
/// right after it, as a device would, and keeps the left channel: tests read where each sample landed.
/// The device runs at the clips' rate, so a clip sample maps to exactly one output frame.
/// </summary>
internal sealed class CaptureDevice : IAudioOutput
{
    public const int Rate = 44100;

    private readonly int _rate;
    private float[] _left = new float[Rate * 30];
    private readonly float[] _block = new float[2 * 4096];
    private long _pulled;

    public CaptureDevice(int rate = Rate)
    {
        _rate = rate;
        AudioEngine.AttachDevice(this, rate);
    }

    public string Name => "capture";
    public bool IsDevice => true;

    /// <summary>Output frames pulled so far.</summary>
    public long Length => _pulled;

    public float this[long frame] => frame < _pulled ? _left[frame] : 0f;

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Engine.RunFrame();
            Pull();
        }
    }

    public void RunSeconds(double seconds) => RunFrames((int)Math.Round(seconds * Time.TargetFrameRate));

    /// <summary>Frames until the audio clock reaches <paramref name="dspTime"/>.</summary>
    public void RunUntil(double dspTime)
    {
        while (AudioEngine.DspTime < dspTime - 1e-9) RunFrames(1);
    }

    /// <summary>Every output frame from <paramref name="from"/> on that is not silent, with its value.</summary>
    public List<(long Frame, float Value)> Sounding(long from = 0)
    {
        var found = new List<(long, float)>();
        for (long f = from; f < _pulled; f++)
            if (_left[f] != 0f) found.Add((f, _left[f]));
        return found;
    }

    private void Pull()
    {
        long target = (long)Math.Round(Time.UnscaledTime * _rate);
        while (_pulled < target)
        {
            int n = (int)Math.Min(target - _pulled, _block.Length / 2);
            AudioEngine.Render(_block.AsSpan(0, 2 * n));
            if (_pulled + n > _left.Length) Array.Resize(ref _left, _left.Length * 2);
            for (int i = 0; i < n; i++) _left[_pulled + i] = _block[2 * i];
            _pulled += n;
        }
    }

    public void Dispose()
    {
        AudioEngine.DetachDevice(this);
        AudioEngine.InstallNullOutput();
    }
}

/// <summary>
/// A test piece at 44.1 kHz whose clip is silent except for one-sample clicks on the markers, so the
/// mix shows which marker played on which frame. Section A: 0.5 s lead-in, 2 s body, 0.5 s tail;
/// section B: 0.25 s lead-in, 2 s body, 0.5 s tail; transition "Fill": 2 s lead-in, 0.5 s tail.
/// </summary>
internal static class MusicFixture
{
    public const int Rate = CaptureDevice.Rate;

    public const float StartOfA = 0.5f;
    public const float StartOfB = 0.25f;
    public const float LeadIn = 0.0625f;    // first sample of a section's lead-in
    public const float TailEnd = 0.03125f;  // last sample of a section's tail
    public const float FillIn = 0.125f;     // first sample of the transition
    public const float FillEnd = 0.015625f; // the transition's end marker (on the boundary)

    public static readonly Track.Section A = Section("A", 0, 22050, 110250, 132300);
    public static readonly Track.Section B = Section("B", 132300, 143325, 231525, 253575);
    public static readonly Track.Transition Fill = Transition("Fill", 253575, 341775, 363825);
    public const int ClipLength = 370000;

    public static AudioClip Clip()
    {
        var samples = new float[ClipLength];
        Mark(samples, A, StartOfA);
        Mark(samples, B, StartOfB);
        samples[Fill.intro] = FillIn;
        samples[Fill.end] = FillEnd;
        samples[Fill.stop - 1] = TailEnd;
        return AudioClip.Create("fixture", samples, 1, Rate);
    }

    private static void Mark(float[] samples, Track.Section s, float start)
    {
        samples[s.intro] = LeadIn;
        samples[s.start] = start;
        samples[s.stop - 1] = TailEnd;
    }

    public static Track.Section Section(string name, int intro, int start, int end, int stop, string link = "")
    {
        var s = new Track.Section(name) { intro = intro, start = start, end = end, stop = stop, linkedSection = link };
        s.CalculateDurations(Rate);
        return s;
    }

    public static Track.Transition Transition(string name, int intro, int end, int stop)
    {
        var t = new Track.Transition(name) { intro = intro, end = end, stop = stop };
        t.CalculateDurations(Rate);
        return t;
    }

    public static Track NewTrack(AudioClip clip, string name = "drums", params Track.Section[] sections)
    {
        var track = new Track { name = name, clip = clip };
        foreach (var s in sections)
            track.sections.Add(Section(s.name, s.intro, s.start, s.end, s.stop, s.linkedSection));
        track.transitions.Add(Transition(Fill.name, Fill.intro, Fill.end, Fill.stop));
        return track;
    }

    /// <summary>A system on a live object, with the states Normal/normal and Combat/combat, built from <paramref name="tracks"/>.</summary>
    public static DynamicMusicSystem NewSystem(params Track[] tracks)
    {
        var obj = new GameObject("Music");
        obj.SetActive(false);
        var system = obj.AddComponent<DynamicMusicSystem>();
        system.states.Add(new State("Normal", "normal"));
        system.states.Add(new State("Combat", "combat"));
        system.tracks.AddRange(tracks);
        obj.SetActive(true);
        return system;
    }

    /// <summary>What the mix must hold: each played region of the clip summed in from its output frame on.</summary>
    public static float[] Mix(AudioClip clip, long length, params (long At, int From, int To)[] regions)
    {
        var mix = new float[length];
        var samples = clip.Samples;
        foreach (var (at, from, to) in regions)
            for (int i = from; i < to; i++)
            {
                long frame = at + (i - from);
                if (frame >= 0 && frame < length) mix[frame] += samples[i];
            }
        return mix;
    }

    /// <summary>Sections played back to back from <paramref name="firstStart"/> (the first body's start frame): each from its lead-in to its tail's end.</summary>
    public static List<(long At, int From, int To)> Sequence(long firstStart, params Track.Section[] order)
    {
        var regions = new List<(long, int, int)>();
        long boundary = firstStart;
        foreach (var s in order)
        {
            regions.Add((boundary - (s.start - s.intro), s.intro, s.stop));
            boundary += s.end - s.start;
        }
        return regions;
    }

    /// <summary>The frame where the body of the k-th section of <paramref name="order"/> starts.</summary>
    public static long BoundaryOf(long firstStart, int k, params Track.Section[] order)
    {
        long boundary = firstStart;
        for (int i = 0; i < k; i++) boundary += order[i].end - order[i].start;
        return boundary;
    }

    /// <summary>The first frame where the captured mix differs from <paramref name="expected"/>, or -1.</summary>
    public static long FirstDifference(CaptureDevice capture, float[] expected)
    {
        for (long f = 0; f < Math.Min(capture.Length, expected.Length); f++)
            if (Math.Abs(capture[f] - expected[f]) > 1e-6f) return f;
        return -1;
    }
}
