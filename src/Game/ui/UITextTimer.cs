using Keel.Scenes;
using Keel.Timing;
using Keel.Tweening;
using Keel.UI;

/// <summary>
/// A countdown written as minutes and seconds ("1:05") that calls back once when it reaches zero. The
/// text is written only when the shown second changes.
/// </summary>
public class UITextTimer : Component
{
    public const string STRING_FORMAT = "{0}:{1}";
    public const string TimeUpText = "0:00";

    public Text? text;

    private float _timeRemaining;
    private float _timer;
    private bool _initialized;
    private bool _updating = true;
    private Action _onTimerUp = static () => { };
    private int _shownSecond = -1;

    public float TimeRemaining => _timeRemaining;
    public bool Updating => _updating;

    public void InitTimer(float seconds, Action? callback)
    {
        _onTimerUp = callback ?? (static () => { });
        _initialized = true;
        _timeRemaining = _timer = seconds;
        _shownSecond = -1;
    }

    public void ResetTimer()
    {
        _updating = true;
        _timeRemaining = _timer;
        _shownSecond = -1;
        if (text == null) return;
        Tweens.Kill(text.Transform);
        text.Transform.LocalScale = System.Numerics.Vector3.One;
    }

    /// <summary>The time left as "minutes:seconds", the seconds with two digits: 65.3 s is "1:05".</summary>
    public string GetTimerText() => string.Format(STRING_FORMAT, Minutes(_timeRemaining), Seconds(_timeRemaining).ToString("D2"));

    protected override void OnFrame()
    {
        if (!_updating || !_initialized) return;
        _timeRemaining -= Time.DeltaTime;
        if (_timeRemaining > 0f)
        {
            int second = (int)_timeRemaining;
            if (second == _shownSecond) return;
            _shownSecond = second;
            if (text != null) text.Value = GetTimerText();
            return;
        }
        if (text != null) text.Value = TimeUpText;
        _updating = false;
        _onTimerUp();
    }

    private static int Minutes(float seconds) => (int)(seconds / 60f);

    private static int Seconds(float seconds) => (int)(seconds % 60f);
}
