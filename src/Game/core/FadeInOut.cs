/*
 * Builds one tween sequence and reuses it whenever the component is enabled again. The first
 * enable runs Animate, which picks an Image or else a CanvasGroup, hides it and stores the
 * sequence; later enables rewind the stored one. The public timing fields and loop are read only
 * during that build, so later changes to them have no effect.
 */
using Keel.Scenes;
using Keel.Tweening;
using Keel.UI;

namespace T1
{
    /// <summary>
    /// Fades an image (or a group of UI elements) in, holds it and fades it out, once or in a loop.
    /// Enabling it again replays the animation from the start, delay included.
    /// </summary>
    public class FadeInOut : Component
    {
        public float delayIn;
        /// <summary>
        /// Seconds from the start of the fade-in, not from its end, to the start of the fade-out.
        /// </summary>
        public float keepVisibleFor = 1f;
        public float inDuration = 0.25f;
        public float outDuration = 0.25f;
        public bool loop;

        private Sequence? _animation;
        private bool _initialized;
        private Graphic? _image;
        private CanvasGroup? _group;

        protected override void OnEnabled()
        {
            if (!_initialized)
            {
                Animate();
                return;
            }
            // Null when Animate found neither an Image nor a CanvasGroup.
            if (_animation == null) return;
            _animation.Complete();
            _animation.Restart(includeDelay: true);
            _animation.Play();
        }

        /// <summary>
        /// With auto-kill off, the finished sequence stays alive for replays, so it is killed here.
        /// </summary>
        protected override void OnDestroyed() => _animation?.Kill();

        public void Animate()
        {
            if (_initialized) return;
            _initialized = true;
            _image = GetComponent<Image>();
            if (_image == null) _group = GetComponent<CanvasGroup>();
            if (_image == null && _group == null) return;

            SetOpacity(0f);
            // With the defaults, opacity rises from 0 to 0.25 s, holds until 1 s and is gone at
            // 1.25 s.
            _animation = Tweens.Sequence()
                .Insert(delayIn, Fade(1f, inDuration))
                .Insert(delayIn + keepVisibleFor, Fade(0f, outDuration))
                .SetAutoKill(false)
                .SetTarget(this);
            if (loop) _animation.SetLoops(-1);
        }

        private Tween Fade(float to, float duration) =>
            _image != null ? _image.FadeTo(to, duration) : _group!.FadeTo(to, duration);

        private void SetOpacity(float alpha)
        {
            if (_image != null) _image.Alpha = alpha;
            else if (_group != null) _group.Alpha = alpha;
        }
    }
}
