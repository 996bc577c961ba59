public static partial class Utils
{
    /// <summary>
    /// A repeating timer driven by the caller's time steps: once the accumulated time passes the interval,
    /// the interval is taken off and <see cref="call"/> is raised (at most once per step, however large).
    /// </summary>
    public class Timer
    {
        public float interval;
        public float time;

        public Timer(float duration, Action callback)
        {
            interval = duration;
            call = callback;
            time = 0f;
        }

        public event Action? call;

        public void Run(float delta)
        {
            time += delta;
            if (time > interval)
            {
                time -= interval;
                call?.Invoke();
            }
        }

        /// <summary>The share of the interval passed so far (above 1 after a step larger than the interval).</summary>
        public float Progress() => time / interval;

        public void Reset() => time = 0f;

        /// <summary>Restarts the interval and raises the call now.</summary>
        public void ForceActivation()
        {
            time = 0f;
            call?.Invoke();
        }
    }
}
