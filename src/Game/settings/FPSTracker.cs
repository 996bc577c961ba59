using System.Globalization;
using Keel.Platform;
using Keel.Rendering;
using Keel.Scenes;
using Keel.Timing;
using Keel.UI;

/// <summary>
/// Measures the frame rate during the first race of an undecided device, in one-second samples kept in a ring of
/// six, and settles the quality: low for good when the average stays below the configured minimum, else high.
/// The game flow raises <see cref="onStartRecording"/> when the race starts and <see cref="onCalculateResults"/>
/// when the level is completed; the last tracker to hook them receives them.
/// </summary>
public class FPSTracker : Component
{
    public const float updateTimeout = 1f;
    public const int SampleCount = 6;
    public const string LabelFormat = "cur: {0} avg: {1} BadFps: {2}";
    public const string ValueFormat = "<color=#{0}> {1:0.0}</color>";

    private static readonly Color Red = new(1f, 0f, 0f, 1f);
    private static readonly Color Yellow = new(1f, 235f / 255f, 4f / 255f, 1f);
    private static readonly Color Green = new(0f, 1f, 0f, 1f);

    public static event Action? onStartRecording;
    public static event Action? onCalculateResults;

    public bool autostart;
    public Text? fpsDisplay;
    public int countFrames;
    public float updateTimer;
    public float totalTime;
    public int fpsArrayIndex;
    public float[] fpsArray = new float[SampleCount];
    public bool started;

    private Action? _startRecording;
    private Action? _calculateResults;

    internal static void RaiseStartRecording() => onStartRecording?.Invoke();
    internal static void RaiseCalculateResults() => onCalculateResults?.Invoke();

    protected override void OnCreated()
    {
        if (autostart) Init(null);
    }

    /// <summary>Keeps the label (shown from now on) and takes over the race's start and result events.</summary>
    public void Init(Text? label)
    {
        fpsDisplay = label;
        if (label != null) label.GameObject.SetActive(true);
        _startRecording ??= StartRecording;
        _calculateResults ??= CalculateResults;
        onStartRecording = _startRecording;
        onCalculateResults = _calculateResults;
    }

    /// <summary>Starts measuring, unless the quality has been decided already.</summary>
    public void StartRecording()
    {
        if (GameQuality.HasQualityOverride()) return;
        ClearMeasurement();
        started = true;
    }

    /// <summary>
    /// Ends the measurement and stores its verdict. A race that gave no full sample (shorter than a second, or
    /// spent out of focus) decides nothing: the device stays undecided and the next race measures again.
    /// </summary>
    public void CalculateResults()
    {
        if (!started) return;
        started = false;
        if (GameQuality.HasQualityOverride()) return;
        if (AverageFps() <= 0f)
        {
            Log.Info("The race gave no frame-rate sample; the quality stays undecided until the next race.");
            return;
        }
        GameQuality.SetSuggestedQuality(IsLow() ? 0 : 1);
        Log.Info($"Automatic quality: {AverageFps():0.0} frames a second on average, {(IsLow() ? "low" : "high")} quality from now on.");
    }

    /// <summary>Forgets the decision and the measurement, so the next race measures again.</summary>
    public void ResetRecord()
    {
        PersistentData.DeleteKey(GameQuality.QUALITY_KEY);
        ClearMeasurement();
    }

    /// <summary>The mean of the samples taken so far; 0 without any.</summary>
    public float AverageFps()
    {
        float sum = 0f;
        int count = 0;
        foreach (float sample in fpsArray)
        {
            if (sample <= 0f) continue;
            sum += sample;
            count++;
        }
        return count == 0 ? 0f : sum / count;
    }

    public bool IsLow() => AverageFps() < GlobalSettings.QualityMinFps();

    public bool IsActive() => started;

    protected override void OnFrame()
    {
        if (!started || !ApplicationEvents.HasFocus) return;
        countFrames++;
        updateTimer += Time.UnscaledDeltaTime;
        totalTime += Time.UnscaledDeltaTime;
        if (updateTimer > updateTimeout) TakeSample();
        int limit = GlobalSettings.QualityTimer();
        if (limit > 0 && totalTime >= limit) CalculateResults();
    }

    protected override void OnDestroyed()
    {
        // Released only if still ours: a newer tracker may have taken the events over.
        if (ReferenceEquals(onStartRecording, _startRecording)) onStartRecording = null;
        if (ReferenceEquals(onCalculateResults, _calculateResults)) onCalculateResults = null;
    }

    /// <summary>The colour of a frame rate: red to yellow up to 30, yellow to green up to 60.</summary>
    public static Color ColorFor(float fps) => fps < 30f
        ? Color.Lerp(Red, Yellow, fps / 30f)
        : Color.Lerp(Yellow, Green, (fps - 30f) / 30f);

    /// <summary>A value as the label shows it: its colour as RGBA hex and one decimal.</summary>
    public static string FormatValue(float fps) =>
        string.Format(CultureInfo.InvariantCulture, ValueFormat, HexOf(ColorFor(fps)), fps);

    private void TakeSample()
    {
        fpsArray[fpsArrayIndex] = countFrames / updateTimer;
        ShowLabel();
        countFrames = 0;
        updateTimer = 0f;
        fpsArrayIndex = (fpsArrayIndex + 1) % SampleCount;
    }

    private void ShowLabel()
    {
        if (fpsDisplay == null) return;
        float current = fpsArray[fpsArrayIndex];
        fpsDisplay.Value = string.Format(CultureInfo.InvariantCulture, LabelFormat, FormatValue(current), FormatValue(AverageFps()), IsLow());
    }

    private void ClearMeasurement()
    {
        countFrames = 0;
        updateTimer = 0f;
        totalTime = 0f;
        fpsArrayIndex = 0;
        fpsArray = new float[SampleCount];
    }

    // An unfocused window is throttled or hidden: its frames say nothing about the device, so the sample under
    // way is dropped and counting resumes with focus.
    protected override void OnFocusChanged(bool hasFocus)
    {
        countFrames = 0;
        updateTimer = 0f;
    }

    private static string HexOf(Color c) => string.Create(CultureInfo.InvariantCulture,
        $"{ToByte(c.R):X2}{ToByte(c.G):X2}{ToByte(c.B):X2}{ToByte(c.A):X2}");

    private static int ToByte(float v) => Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
