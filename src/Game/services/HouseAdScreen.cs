using Keel.Scenes;
using Keel.Timing;
using Keel.UI;

namespace QuenorSpace
{
    /// <summary>
    /// One full-screen house ad over the game. It stops game time while it is up and counts real time instead; its
    /// close button appears after <see cref="closeAfterSeconds"/>, and a watch of <see cref="rewardAfterSeconds"/>
    /// earns the reward. The full-screen image takes every pointer, so nothing under it can be pressed.
    /// </summary>
    public class HouseAdScreen : Component
    {
        public Button? closeButton;
        public Text? timerText;
        public float closeAfterSeconds = 3f;
        /// <summary>Seconds of watching that earn the reward; 0 for an ad without one.</summary>
        public float rewardAfterSeconds;

        private float _elapsed;
        private float _previousTimeScale = 1f;
        private bool _rewardRaised;
        private int _shownSeconds = -1;
        private readonly Action _close;
        private readonly Action<Scene> _onSceneActivated;

        public HouseAdScreen()
        {
            _close = Close;
            _onSceneActivated = OnSceneActivated;
        }

        public bool IsOpen => GameObject.ActiveSelf;

        /// <summary>The reward was earned by watching long enough.</summary>
        public event Action? RewardEarned;

        /// <summary>The ad was closed with its button.</summary>
        public event Action? Closed;

        protected override void OnCreated() => closeButton?.OnClick.AddListener(_close);

        public void Open()
        {
            _elapsed = 0f;
            _rewardRaised = false;
            _shownSeconds = -1;
            _previousTimeScale = Time.TimeScale;
            Time.TimeScale = 0f;
            SceneSystem.SceneActivated += _onSceneActivated;
            closeButton?.GameObject.SetActive(closeAfterSeconds <= 0f);
            GameObject.SetActive(true);
            ShowTimer();
        }

        public void Close()
        {
            if (!IsOpen) return;
            SceneSystem.SceneActivated -= _onSceneActivated;
            GameObject.SetActive(false);
            Time.TimeScale = _previousTimeScale;
            Closed?.Invoke();
        }

        protected override void OnDestroyed() => SceneSystem.SceneActivated -= _onSceneActivated;

        protected override void OnFrame()
        {
            HoldTimeStop();
            _elapsed += Time.UnscaledDeltaTime;
            if (rewardAfterSeconds > 0f && !_rewardRaised && _elapsed >= rewardAfterSeconds)
            {
                _rewardRaised = true;
                RewardEarned?.Invoke();
            }
            if (closeButton != null && !closeButton.GameObject.ActiveSelf && _elapsed >= closeAfterSeconds)
                closeButton.GameObject.SetActive(true);
            ShowTimer();
        }

        /// <summary>
        /// Keeps game time stopped while the ad is up. A scene that starts under it (the result screen reloads the
        /// game scene as it asks for the ad) or a screen closed under it sets game time going again; the ad takes
        /// that value as the one to give back when it closes.
        /// </summary>
        private void HoldTimeStop()
        {
            if (Time.TimeScale == 0f) return;
            _previousTimeScale = Time.TimeScale;
            Time.TimeScale = 0f;
        }

        // Right after the new scene's objects are created, before its first frame reads the clock.
        private void OnSceneActivated(Scene scene) => HoldTimeStop();

        /// <summary>Whole seconds left until the reward, or until the close button; text changes only when they do.</summary>
        private void ShowTimer()
        {
            if (timerText == null) return;
            float until = rewardAfterSeconds > 0f ? rewardAfterSeconds : closeAfterSeconds;
            int left = Math.Max(0, (int)MathF.Ceiling(until - _elapsed));
            if (left == _shownSeconds) return;
            _shownSeconds = left;
            timerText.Value = left > 0 ? SecondsText(left) : (rewardAfterSeconds > 0f ? "REWARD EARNED" : "");
        }

        private static readonly string[] _secondsTexts = ["", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

        private static string SecondsText(int seconds) => seconds < _secondsTexts.Length ? _secondsTexts[seconds] : seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
