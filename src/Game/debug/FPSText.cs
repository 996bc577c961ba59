using System.Globalization;
using Keel.Scenes;
using Keel.Timing;
using Keel.UI;

/// <summary>
/// An on-screen frame-rate counter on a UI text: frames counted over each period of real time, shown as "n FPS",
/// or "max+ FPS" at or above <see cref="maxFPS"/>; optionally the mean of the last five periods. The display texts
/// are made once, so a frame allocates nothing.
/// </summary>
public class FPSText : Component
{
    public const int RingSize = 5;

    public float fpsMeasurePeriod = 1f;
    public int maxFPS = 60;
    public bool displayAverage;

    private static string[] _fpsStrings = Array.Empty<string>();
    private int _accumulatedFPS;
    private double _nextFlushTime;
    private int _currentFPS;
    private Text? _textComponent;
    private readonly int[] _calculated = new int[RingSize];
    private int _index;

    /// <summary>The last measurement.</summary>
    public int CurrentFPS => _currentFPS;

    protected override void OnStarted()
    {
        // A period of 0 or less would flush every frame and divide by it.
        if (!(fpsMeasurePeriod > 0f)) fpsMeasurePeriod = 1f;
        if (maxFPS < 1) maxFPS = 1;
        _nextFlushTime = Time.RealTimeSinceStartup + fpsMeasurePeriod;
        _textComponent = GetComponent<Text>();
        _fpsStrings = BuildStrings(maxFPS);
    }

    /// <summary>Entry n is "n FPS" below the maximum; the last one, "max+ FPS".</summary>
    public static string[] BuildStrings(int max)
    {
        var strings = new string[max + 1];
        for (int n = 0; n < max; n++) strings[n] = n.ToString(CultureInfo.InvariantCulture) + " FPS";
        strings[max] = max.ToString(CultureInfo.InvariantCulture) + "+ FPS";
        return strings;
    }

    protected override void OnFrame()
    {
        _accumulatedFPS++;
        if (Time.RealTimeSinceStartup >= _nextFlushTime)
        {
            _currentFPS = (int)(_accumulatedFPS / fpsMeasurePeriod);
            _accumulatedFPS = 0;
            // The schedule keeps its step: a late frame does not push the next period back.
            _nextFlushTime += fpsMeasurePeriod;
            // The ring moves on with each measurement, so it holds the last five periods whatever the frame rate.
            _calculated[_index] = _currentFPS;
            _index = (_index + 1) % RingSize;
        }
        int shown = displayAverage ? Average() : _currentFPS;
        if (_textComponent != null && _fpsStrings.Length > 0)
            _textComponent.Value = _fpsStrings[Math.Clamp(shown, 0, _fpsStrings.Length - 1)];
    }

    private int Average()
    {
        int sum = 0;
        foreach (int value in _calculated) sum += value;
        return sum / RingSize;
    }
}
