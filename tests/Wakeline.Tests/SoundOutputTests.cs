/*
 * Runs the windowed game against a private PulseAudio server and measures how loud three stretches
 * of the recorded race are. The order matters: the server must answer before the recorder starts,
 * and the recorder must have written bytes before the game does. Once the game has ended the
 * recorder is stopped, and its file is read as raw samples. Times in the game's log are then
 * mapped to offsets in that recording, which rests on both using the same machine's clock in UTC.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Wakeline.Tests;

/// <summary>A test that needs a PulseAudio server of its own; skipped, saying why, where PulseAudio is not installed.</summary>
public sealed class PulseAudioFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip makes xUnit report the test as skipped instead of running it. The search stops
    /// at the first tool missing from PATH, so the reason names just that one.
    /// </summary>
    public PulseAudioFactAttribute()
    {
        foreach (var tool in new[] { "pulseaudio", "parec", "pactl" })
            if (WindowTests.FindOnPath(tool) == null)
            {
                Skip = $"{tool} is not installed, so there is no sound server to record; `bash .ci/run` installs it (apt-get install pulseaudio pulseaudio-utils).";
                return;
            }
    }
}

/// <summary>
/// The windowed game plays into a PulseAudio server of the test's own with a null sink, whose monitor is recorded:
/// the pilot's race must be heard at its start, while driving and at the finish.
/// </summary>
public class SoundOutputTests
{
    private const int Rate = 48000;
    private const int Channels = 2;
    private const string Sink = "wakeline_test";
    /// <summary>RMS of a window, in dB of full scale, above which it counts as sound; digital silence is −∞.</summary>
    private const double FloorDb = -50;

    [PulseAudioFact]
    public async Task The_pilots_race_is_heard_at_the_start_while_driving_and_at_the_finish()
    {
        var xvfbRun = WindowTests.FindOnPath("xvfb-run");
        Assert.True(xvfbRun != null, "xvfb-run is needed for the window test; `bash .ci/run` installs it (apt-get install xvfb xauth).");
        using var dir = new TempDirectory("wakeline-sound-");
        string socket = dir.File("pulse.sock");
        string server = "unix:" + socket;
        // Disposal runs in reverse order of declaration: recorder, then server, then the folder
        // that holds their files.
        using var pulse = StartServer(dir, socket);
        WaitForServer(pulse, server);

        string recording = dir.File("monitor.raw");
        using var recorder = ChildProcess.Start("parec",
            ["--server=" + server, "-d", Sink + ".monitor", "--raw", "--format=s16le", $"--rate={Rate}", $"--channels={Channels}", recording],
            dir.Path);
        // The game starts only after the first bytes arrive, so the race's opening can't fall
        // before the recording.
        recorder.WaitUntil(() => File.Exists(recording) && new FileInfo(recording).Length > 0, TimeSpan.FromSeconds(10), "recording");

        var exe = Path.Combine(AppContext.BaseDirectory, "Wakeline");
        var report = dir.File("report.json");
        var result = await ChildProcess.RunAsync(xvfbRun!,
            ["-a", "-s", "-screen 0 1280x1024x24", exe, "--autoplay", "--seconds", "30", "--window", "360x640", "--report", report, "--data-dir", dir.File("data")],
            dir.Path, TimeSpan.FromMinutes(3), [new("PULSE_SERVER", server)]);
        // The recorder runs until it is interrupted; waiting for its exit means the file is no
        // longer growing when it is read.
        await recorder.SignalAsync("INT");
        await recorder.WaitAsync(TimeSpan.FromSeconds(10));
        var recordingEnd = DateTime.UtcNow;
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.DoesNotContain("No audio device", result.Output);
        var json = JsonNode.Parse(File.ReadAllText(report))!.AsObject();
        Assert.True((int)json["levelsCompleted"]! >= 1, $"the pilot did not finish the first level:\n{json}");

        var samples = ReadSamples(recording);
        // The start is worked back from the end by the recording's length: at 96000 samples a
        // second over both channels, 2880000 samples put it 30 s before the end.
        var recordingStart = recordingEnd - TimeSpan.FromSeconds((double)samples.Length / (Rate * Channels));
        var log = File.ReadAllLines(dir.File("data/logs/wakeline.log"));
        double ready = SecondsAfter(recordingStart, LogTime(log, "Level 1 is ready"));
        double finish = SecondsAfter(recordingStart, LogTime(log, "Level 1 is complete"));

        // The driving window is 3 s around the midpoint of the race: ready at 6 s and finish at 26
        // s give 14.5 to 17.5 s.
        var windows = new (string Name, double From, double To)[]
        {
            ("start", ready, ready + 2),
            ("driving", (ready + finish) / 2 - 1.5, (ready + finish) / 2 + 1.5),
            ("finish", finish, finish + 2.5),
        };
        var levels = windows.Select(w => (w.Name, Db: RmsDb(samples, w.From, w.To))).ToArray();
        string summary = string.Join(", ", levels.Select(l => $"{l.Name} {l.Db:0.0} dBFS"));
        Assert.All(levels, l => Assert.True(l.Db > FloorDb, $"silence in the {l.Name} window ({summary}); ready at {ready:0.0} s, finish at {finish:0.0} s of a {samples.Length / (double)(Rate * Channels):0.0} s recording"));
    }

    /// <summary>A server that reads no system configuration, keeps its state in the test's folder and ends on its own when left idle.</summary>
    private static ChildProcess StartServer(TempDirectory dir, string socket)
    {
        string runtime = dir.File("runtime");
        Directory.CreateDirectory(runtime);
        return ChildProcess.Start("pulseaudio",
            ["-n", "--daemonize=no", "--use-pid-file=false", "--exit-idle-time=20", "--disable-shm=true", "--log-target=stderr",
             "-L", $"module-null-sink sink_name={Sink} rate={Rate} channels={Channels}",
             "-L", $"module-native-protocol-unix socket={socket} auth-anonymous=1"],
            dir.Path, [new("XDG_RUNTIME_DIR", runtime), new("HOME", dir.Path), new("PULSE_SERVER", null), new("DISPLAY", null)]);
    }

    /// <summary>
    /// Polls until the server answers and lists the sink, since the recorder needs that sink's
    /// monitor. An early exit of the server fails at once. The time limit is checked only after an
    /// unsuccessful query, so the wait can overrun 15 s by the length of one query.
    /// </summary>
    private static void WaitForServer(ChildProcess pulse, string server)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (pulse.HasExited) throw new InvalidOperationException("pulseaudio ended before it served.");
            var info = ChildProcess.RunAsync("pactl", ["--server=" + server, "info"], Directory.GetCurrentDirectory(), TimeSpan.FromSeconds(10)).GetAwaiter().GetResult();
            if (info.ExitCode == 0 && info.StandardOutput.Contains(Sink)) return;
            if (clock.Elapsed > TimeSpan.FromSeconds(15)) throw new TimeoutException($"pulseaudio did not serve within 15 s: {info}");
            Thread.Sleep(100);
        }
    }

    /// <summary>
    /// Reinterprets the bytes as 16-bit samples with the channels interleaved, relying on a
    /// little-endian machine to match s16le. BlockCopy counts bytes, hence the doubling; an odd
    /// last byte is dropped, so 5 bytes give 2 samples.
    /// </summary>
    private static short[] ReadSamples(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var samples = new short[bytes.Length / 2];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 2);
        return samples;
    }

    /// <summary>
    /// Takes the first line containing the text and parses what stands before its first space as a
    /// UTC time, comparable with the recording's start.
    /// </summary>
    private static DateTime LogTime(string[] log, string text)
    {
        var line = log.FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"the log has no line with '{text}':\n{string.Join('\n', log)}");
        return DateTime.Parse(line[..line.IndexOf(' ')], CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
    }

    private static double SecondsAfter(DateTime start, DateTime moment) => (moment - start).TotalSeconds;

    /// <summary>
    /// Seconds become whole frames before multiplying by the channel count, so a window begins on a
    /// frame boundary. Both ends are clamped to the recording, and a window wholly outside it
    /// counts as silence, which fails the test. A constant sample value of 104 gives about -50 dB,
    /// right at the floor.
    /// </summary>
    private static double RmsDb(short[] samples, double fromSeconds, double toSeconds)
    {
        int from = Math.Clamp((int)(fromSeconds * Rate) * Channels, 0, samples.Length);
        int to = Math.Clamp((int)(toSeconds * Rate) * Channels, from, samples.Length);
        if (to == from) return double.NegativeInfinity;
        double sum = 0;
        for (int i = from; i < to; i++) sum += (double)samples[i] * samples[i];
        double rms = Math.Sqrt(sum / (to - from)) / 32768.0;
        return rms > 0 ? 20 * Math.Log10(rms) : double.NegativeInfinity;
    }
}
