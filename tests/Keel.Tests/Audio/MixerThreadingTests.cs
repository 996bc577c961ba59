/*
 * Checks that mixing and the per-frame audio work allocate no managed memory, and that sources can
 * be changed while another thread mixes. Changes made on the main thread reach the mixer as
 * commands: Render takes them, and SyncSources sends those that had to wait for room. BusyScene
 * builds the load for two of the tests, while the stall test uses a single source. Allocation is
 * read from a per-thread counter, so only work on the measuring thread is counted.
 */
using System.Numerics;
using Keel.Audio;
using Keel.Scenes;
using Xunit.Abstractions;
using static Keel.Tests.Audio.AudioRig;

namespace Keel.Tests.Audio;

public class MixerThreadingTests(ITestOutputHelper output)
{
    /// <summary>
    /// Spreads voices over the mixing paths by index: i % 3 picks clip and group, i % 2 picks flat
    /// or spatial, so the combinations repeat every six voices. Pitch rises by 0.05 per voice,
    /// reaching 2.05 for 32 voices; beyond 51 voices it would be clamped at 3.
    /// </summary>
    private static List<AudioSource> BusyScene(int voices)
    {
        AudioRig.Reset();
        new GameObject("camera").AddComponent<AudioListener>();
        var mixer = new AudioMixer("Game");
        var sfx = mixer.CreateGroup("SFX");
        var engine = mixer.CreateGroup("Engine", sfx);
        var music = mixer.CreateGroup("Music");
        sfx.LowPassCutoff = 1500f;
        engine.Brightness = 2f;
        var mono = Sine(440f, 0.02f, Rate);
        // All samples are zero, but the voices still have to be mixed, and at 44100 Hz they are
        // resampled too.
        var stereo = AudioClip.Create("stereo", new float[2 * 30000], 2, 44100);
        var sources = new List<AudioSource>();
        for (int i = 0; i < voices; i++)
        {
            var s = Source(i % 3 == 0 ? stereo : mono, "s" + i);
            s.Loop = true;
            s.OutputGroup = (i % 3) switch { 0 => music, 1 => sfx, _ => engine };
            s.SpatialBlend = i % 2;
            s.Pitch = 0.5f + i * 0.05f;
            s.Transform.Position = new Vector3(i, 0, 5);
            s.Play();
            sources.Add(s);
        }
        return sources;
    }

    [Fact]
    public void Rendering_allocates_nothing()
    {
        var sources = BusyScene(32);
        var buffer = new float[Block * 2];
        for (int i = 0; i < 50; i++) AudioEngine.Render(buffer); // warm up the JIT

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) AudioEngine.Render(buffer);
        long renderBytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // The main thread's side per frame: moving 3D sources, parameter changes, the frame's sync and the null output.
        for (int i = 0; i < 10; i++) FrameOfChanges(sources, i, buffer);
        // Read again after ten warm-up frames, so first-call costs stay out of the difference.
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) FrameOfChanges(sources, i, buffer);
        long frameBytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // Written before the asserts, so the figures are in the test output when one of them
        // fails.
        output.WriteLine($"Render, 32 voices, 1000 blocks of {Block}: {renderBytes} bytes allocated");
        output.WriteLine($"Main-thread audio work, 32 voices, 200 frames: {frameBytes} bytes allocated");
        Assert.Equal(0, renderBytes);
        Assert.Equal(0, frameBytes);
        // Shows the voices were live throughout; zero bytes would mean little if they had dropped
        // out.
        Assert.All(sources, s => Assert.True(s.IsPlaying));
    }

    /// <summary>
    /// One frame of main-thread work followed by one mixed block. Volume swings between 0.1 and 0.9
    /// and the cutoff rises with the frame number, so there are new values to send on each call.
    /// Enumerating the list itself allocates nothing, as its enumerator is a struct.
    /// </summary>
    private static void FrameOfChanges(List<AudioSource> sources, int frame, float[] buffer)
    {
        foreach (var s in sources)
        {
            s.Transform.Position += new Vector3(0.1f, 0, 0);
            s.Volume = 0.5f + 0.4f * MathF.Sin(frame * 0.1f);
        }
        AudioEngine.Mixers[0].Groups[1].LowPassCutoff = 500f + frame;
        AudioEngine.SyncSources();
        AudioEngine.Render(buffer);
    }

    [Fact]
    public void Updates_do_not_pile_up_while_the_output_stalls_and_the_newest_one_arrives()
    {
        AudioRig.Reset();
        var source = Source(Constant(0.5f, Rate));
        source.Loop = true;
        source.Play();
        source.Volume = 0.9f;
        source.Volume = 0.8f; // warm up the path

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Nothing renders during these 20000 changes, which stands for a stalled output. An
        // unbounded queue would have to grow and show up in the byte count.
        for (int i = 0; i < 20000; i++) source.Volume = (i % 100) / 100f;
        source.Volume = 0.25f;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // The first block takes what is already queued, the sync then sends the newest volume, and
        // the next block takes that up. The block after starts at 0.5 × 0.25 = 0.125.
        Render(Block);
        AudioEngine.SyncSources(); // the frame's sync sends what had to wait
        Render(Block);
        Assert.Equal(0, bytes);
        Assert.Equal(0.125f, Left(Render(Block), 0));
    }

    [Fact]
    public void Sources_changed_on_the_main_thread_while_another_thread_mixes_stay_consistent()
    {
        var sources = BusyScene(24);
        // The fixed seed repeats the sequence of operations; how they interleave with the mixer
        // thread still varies from run to run.
        var random = new Random(7);
        var failure = (Exception?)null;
        bool badSample = false;
        using var stop = new ManualResetEventSlim();
        var mixerThread = new Thread(() =>
        {
            var block = new float[Block * 2];
            try
            {
                while (!stop.IsSet)
                {
                    AudioEngine.Render(block);
                    foreach (float s in block)
                        if (!float.IsFinite(s) || MathF.Abs(s) > 1f) badSample = true;
                }
            }
            catch (Exception e)
            {
                // An exception escaping a thread would end the whole test process, so it is kept
                // and asserted after the join.
                failure = e;
            }
        });
        mixerThread.Start();
        try
        {
            for (int i = 0; i < 20000; i++)
            {
                var s = sources[random.Next(sources.Count)];
                switch (random.Next(9))
                {
                    case 0: s.Play(); break;
                    case 1: s.Stop(); break;
                    // Up to 50 ms ahead, about 2400 frames, so scheduled starts and ends fall due
                    // while the loop is still making changes.
                    case 2: s.PlayScheduled(AudioEngine.DspTime + random.NextDouble() * 0.05); break;
                    case 3: s.SetScheduledEndTime(AudioEngine.DspTime + random.NextDouble() * 0.05); break;
                    case 4: s.Pause(); break;
                    case 5: s.UnPause(); break;
                    case 6: s.Volume = (float)random.NextDouble(); break;
                    // Stays below 20000, which is inside both clips (48000 and 30000 frames).
                    case 7: s.TimeSamples = random.Next(20000); break;
                    default: s.PlayOneShot(s.Clip, 0.5f); break;
                }
                _ = s.IsPlaying;
                _ = s.TimeSamples;
                if (i % 200 == 0) AudioEngine.SyncSources();
            }

            foreach (var s in sources) s.Stop();
            // As frames would: each sync sends what waited for room in the ring, until the mixer has taken everything.
            bool delivered = SpinWait.SpinUntil(() =>
            {
                AudioEngine.SyncSources();
                return AudioEngine.PendingCommandCount == 0;
            }, TimeSpan.FromSeconds(30));
            Assert.True(delivered, "the mixer thread stalled");
            long stoppedAt = AudioEngine.DspFrame;
            // Waits until the clock has moved more than four blocks past the point where all
            // commands were taken, so whole blocks are mixed with the stops in effect.
            Assert.True(SpinWait.SpinUntil(() => AudioEngine.DspFrame > stoppedAt + 4 * Block, TimeSpan.FromSeconds(30)), "the mixer thread stalled");
        }
        finally
        {
            // Runs on failure too; the thread loops until this is set and would otherwise keep the
            // process alive. After the join the thread's results can be read, and the main thread
            // can render without a second mixer running.
            stop.Set();
            mixerThread.Join();
        }

        Assert.Null(failure);
        Assert.False(badSample);
        AudioEngine.SyncSources();
        Assert.Equal(0, AudioEngine.ActiveVoiceCount);
        Assert.All(sources, s => Assert.False(s.IsPlaying));
        Assert.Equal(-1, FirstNonZeroFrame(Render(Block)));
    }
}
