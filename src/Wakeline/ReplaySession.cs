using Keel.Input;
using Keel.Platform;
using Keel.Timing;
using QuenorSpace;

namespace Wakeline;

/// <summary>
/// The run's side of --record and --replay. Before the run it reads the replay and makes the command line
/// agree with it (an option that contradicts the file is refused); once the engine is reset it installs the
/// playback as Touch's input and the recording on Touch; at the end it says whether the replay repeated its
/// run and writes the recording.
/// </summary>
internal sealed class ReplaySession
{
    /// <summary>How a recording that ends in a crash is marked.</summary>
    public const string EndedInCrash = "crash";

    /// <summary>Room reserved in a recording: ten minutes of input that changes every frame at 60 frames a second (about 1.7 MB).</summary>
    public const int ReservedChanges = 10 * 60 * 60;

    private readonly CommandLineOptions _options;
    private readonly ReplayFile? _replay;
    private InputPlayback? _playback;
    private InputRecording? _recording;
    private int _level;
    private bool _consent;
    private int _written;

    private ReplaySession(CommandLineOptions options, ReplayFile? replay)
    {
        _options = options;
        _replay = replay;
    }

    /// <summary>The session of the running game, for the crash handler.</summary>
    public static ReplaySession? Active { get; private set; }

    /// <summary>
    /// The session the options ask for (null when they name neither --record nor --replay). A replay that cannot
    /// be played, or an option that contradicts it, gives a one-line <paramref name="problem"/> instead.
    /// </summary>
    public static ReplaySession? Open(CommandLineOptions options, out string? problem)
    {
        problem = null;
        if (options.RecordPath == null && options.ReplayPath == null) return null;
        ReplayFile? replay = null;
        if (options.ReplayPath is { } path)
        {
            try
            {
                replay = ReplayFile.Read(path);
            }
            catch (ReplayFileException e)
            {
                problem = $"--replay: '{path}' {e.Message}.";
                return null;
            }
            problem = FindConflict(options, replay);
            if (problem != null) return null;
            options.Seed = replay.Seed;
            options.Level = replay.Level;
            options.WindowWidth = replay.ScreenWidth;
            options.WindowHeight = replay.ScreenHeight;
            options.Frames = replay.Frames;
        }
        return new ReplaySession(options, replay);
    }

    private static string? FindConflict(CommandLineOptions options, ReplayFile replay)
    {
        if (options.Given.Contains("--seed") && options.Seed != replay.Seed)
            return $"--seed {options.Seed} contradicts the replay's seed {replay.Seed}; leave it out.";
        if (options.Given.Contains("--level") && options.Level != replay.Level)
            return $"--level {options.Level} contradicts the replay's level {replay.Level}; leave it out.";
        if (options.Given.Contains("--window") && (options.WindowWidth, options.WindowHeight) != (replay.ScreenWidth, replay.ScreenHeight))
            return $"--window {options.WindowWidth}x{options.WindowHeight} contradicts the replay's screen {replay.ScreenWidth}x{replay.ScreenHeight}; leave it out.";
        return null;
    }

    /// <summary>Installs the playback and the recording; runs after the engine's reset and the saved level, before the first frame.</summary>
    public void Start()
    {
        Active = this;
        if (_replay != null)
        {
            _playback = new InputPlayback(_replay.Input);
            Touch.Source = _playback;
            // The window sets its own density every frame; headless, the recording's is used.
            if (_options.Headless) Screen.SetDpi(_replay.ScreenDpi);
            MatchConsent(_replay.Consent);
            if (_replay.Build != ReplayFile.CurrentBuild)
                Log.Warning($"The replay was recorded by build {_replay.Build} and plays on {ReplayFile.CurrentBuild}: it may not repeat its run.");
            Log.Info($"Replaying '{_options.ReplayPath}': {_replay.Frames} frames, seed {_replay.Seed}, level {_replay.Level}.");
        }
        if (_options.RecordPath != null)
        {
            _level = SavedLevel.Get();
            _consent = GdprManager.gdprConsent;
            _recording = new InputRecording(ReservedChanges);
            Touch.Recording = _recording;
        }
    }

    /// <summary>
    /// The consent popup takes the first taps of a run that has no consent yet, so a replay starts with the
    /// consent its recording started with, written to the store like the saved level.
    /// </summary>
    private static void MatchConsent(bool consent)
    {
        if (GdprManager.gdprConsent == consent) return;
        GdprManager.gdprConsent = consent;
        Log.Info(consent
            ? "The replay's recording started with the terms accepted; this data folder now has them accepted too."
            : "The replay's recording started before the terms were accepted; the consent popup shows again.");
    }

    /// <summary>Checks the replay and writes the recording at the end of the run; 0, or 1 when either failed.</summary>
    public int Finish(string? stateHash)
    {
        int code = _replay != null && !ReplayRepeated(stateHash) ? 1 : 0;
        if (_recording != null && !Write("end", stateHash)) code = 1;
        if (ReferenceEquals(Active, this)) Active = null;
        return code;
    }

    /// <summary>
    /// Writes what was recorded up to the crash, the frame that crashed included, so the crash can be replayed.
    /// Runs in the crash handler: it never throws.
    /// </summary>
    public void WriteAfterCrash()
    {
        try
        {
            if (_recording != null) Write(EndedInCrash, null);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"{Product.Name}: the recording could not be written after the crash: {e.Message}");
        }
    }

    private bool ReplayRepeated(string? stateHash)
    {
        var replay = _replay!;
        if (!ReferenceEquals(Touch.Source, _playback))
        {
            Log.Error("The replay's input was replaced during the run, so it did not play the recording.");
            return false;
        }
        if (!_playback!.Finished)
        {
            Log.Warning($"The replay stopped after {_playback.FramesPlayed} of its {replay.Frames} frames.");
            return true;
        }
        if (!_options.Headless && (Screen.Width, Screen.Height, Screen.Dpi) != (replay.ScreenWidth, replay.ScreenHeight, replay.ScreenDpi))
            Log.Warning($"The window was {Screen.Width}x{Screen.Height} at {Screen.Dpi} dpi; the recording's screen was " +
                $"{replay.ScreenWidth}x{replay.ScreenHeight} at {replay.ScreenDpi} dpi.");
        if (replay.Ended == EndedInCrash)
            Log.Warning($"The recording ended in a crash in its last frame; the replay ran all {replay.Frames} frames without one.");
        else if (replay.StateHash != null && stateHash != replay.StateHash)
        {
            Log.Error($"The replay did not repeat its run: after {replay.Frames} frames the racers' state is {stateHash ?? "none"}, " +
                $"the recording's was {replay.StateHash ?? "none"}.");
            return false;
        }
        Log.Info($"The replay repeated its run: {replay.Frames} frames, state {stateHash ?? "none"}.");
        return true;
    }

    private bool Write(string ended, string? stateHash)
    {
        if (Interlocked.Exchange(ref _written, 1) == 1) return true;
        var file = new ReplayFile
        {
            Build = ReplayFile.CurrentBuild,
            Seed = _options.Seed,
            Level = _level,
            Consent = _consent,
            Input = _recording!,
            FrameRate = Time.TargetFrameRate,
            FixedStep = Time.FixedDeltaTime,
            Ended = ended,
            StateHash = stateHash,
        };
        try
        {
            file.Write(_options.RecordPath!);
            Log.Info($"Recorded {file.Frames} frames ({file.Input.ChangeCount} changes of input) to '{_options.RecordPath}'.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{Product.Name}: could not write the recording to '{_options.RecordPath}': {e.Message}");
            return false;
        }
    }
}
