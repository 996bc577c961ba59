using System.Globalization;
using System.Numerics;
using Keel.Scenes;
using Keel.Timing;
using Keel.Tweening;
using Keel.UI;

namespace T1
{
    /// <summary>
    /// The "AD IN n" badge over the game while an interstitial's countdown runs: it pops in with the first update,
    /// fills as the countdown falls, and hides itself a tenth of a real second after the updates stop (the ad is up,
    /// or the countdown was stopped) or at once when a rewarded ad discards the countdown.
    /// </summary>
    public class UIAdDisclaimer : Component
    {
        public const string TextPrefix = "AD IN ";
        /// <summary>Real seconds without an update after which the badge hides.</summary>
        public const float DeactivateSeconds = 0.1f;
        public const float ToggleSeconds = 0.25f;

        public GameObject? referenceObj;
        public Text? timerText;
        public Image? slicedFill;
        public Image? backgroundLine;

        private float _deactivateTimer;
        private bool _dirty;
        private bool _shown;
        private int _shownSeconds = -1;
        private readonly Action<float> _onProgress;
        private readonly Action _discard;
        private readonly Action _deactivateReference;

        // The countdown's texts, made once per number, so a countdown allocates nothing per frame.
        private static string[] _texts = [];

        public UIAdDisclaimer()
        {
            _onProgress = OnInterstitialProgress;
            _discard = Discard;
            _deactivateReference = DeactivateReference;
        }

        /// <summary>Whether the badge is up or on its way up; false once it has begun to shrink away.</summary>
        public bool IsShown => _shown;

        protected override void OnEnabled()
        {
            AdsController.OnInterstitialProgress += _onProgress;
            AdsController.OnInterstitialDiscard += _discard;
        }

        // Also runs just before the component is destroyed, so a scene that goes leaves no listener behind.
        protected override void OnDisabled()
        {
            AdsController.OnInterstitialProgress -= _onProgress;
            AdsController.OnInterstitialDiscard -= _discard;
        }

        public void OnInterstitialProgress(float timeLeft) => Show(timeLeft);

        /// <summary>One countdown update: <paramref name="progress"/> falls from 1 to 0 while the bar fills.</summary>
        public void Show(float progress)
        {
            if (slicedFill != null) slicedFill.FillAmount = Math.Clamp(1f - progress, 0f, 1f);
            _deactivateTimer = DeactivateSeconds;
            // A badge still shrinking away from an earlier countdown comes back too.
            if (!_shown) ToggleVisuals(true);
            int seconds = Math.Max(0, (int)MathF.Ceiling(Publisher.InterstitialDelay() * progress));
            if (timerText != null && seconds != _shownSeconds)
            {
                _shownSeconds = seconds;
                timerText.Value = TextFor(seconds);
            }
            _dirty = true;
        }

        protected override void OnFrame()
        {
            if (_dirty)
            {
                _dirty = false;
                return;
            }
            if (_deactivateTimer <= 0f) return;
            _deactivateTimer -= Time.UnscaledDeltaTime;
            if (_deactivateTimer <= 0f && _shown) ToggleVisuals(false);
        }

        /// <summary>
        /// Pops the badge in (from nothing, overshooting) or shrinks it away and deactivates it; the background line
        /// fades with it. On real time: the interstitial stops game time as soon as the countdown ends.
        /// </summary>
        public void ToggleVisuals(bool on)
        {
            _shown = on;
            if (referenceObj != null)
            {
                var transform = referenceObj.Transform;
                transform.KillTweens();
                if (on)
                {
                    referenceObj.SetActive(true);
                    transform.LocalScale = Vector3.Zero;
                    transform.ScaleTo(1f, ToggleSeconds).SetEase(Ease.OutBack).SetUpdate(true);
                }
                else
                {
                    transform.ScaleTo(0f, ToggleSeconds).SetEase(Ease.InBack).SetUpdate(true).OnComplete(_deactivateReference);
                }
            }
            if (backgroundLine != null)
            {
                Tweens.Kill(backgroundLine);
                if (on) backgroundLine.Alpha = 0f;
                backgroundLine.FadeTo(on ? 1f : 0f, ToggleSeconds).SetEase(Ease.Linear).SetUpdate(true);
            }
            // A new countdown writes its first number even when it equals the last one shown.
            if (!on) _shownSeconds = -1;
        }

        /// <summary>A rewarded ad cancelled the countdown: the badge goes at once, without waiting for the timer.</summary>
        public void Discard()
        {
            ToggleVisuals(false);
            _dirty = false;
        }

        private void DeactivateReference() => referenceObj?.SetActive(false);

        private static string TextFor(int seconds)
        {
            if (seconds >= _texts.Length)
            {
                var grown = new string[Math.Max(seconds + 1, 10)];
                Array.Copy(_texts, grown, _texts.Length);
                _texts = grown;
            }
            return _texts[seconds] ??= TextPrefix + seconds.ToString(CultureInfo.InvariantCulture);
        }
    }
}
