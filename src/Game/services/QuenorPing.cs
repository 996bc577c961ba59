using System.Collections;
using System.Globalization;
using System.Text;
using Keel.Timing;

namespace QuenorSpace
{
    /// <summary>
    /// Samples the frame rate once a real second and sends the rates as "ping" every 20 s, or at once when a level
    /// starts or ends; the second in which that happened is left out, as its frames belong to neither state.
    /// </summary>
    public static class QuenorPing
    {
        public const int TicksPerPing = 20;

        private static readonly List<int> Rates = new(TicksPerPing);
        private static readonly StringBuilder Text = new();

        public static IEnumerator PingRoutine()
        {
            double since = Time.RealTimeSinceStartup;
            int ticks = 0;
            bool previous = QuenorManager._level_started;
            Rates.Clear();
            QuenorManager.framesCountFPS = 0;
            var second = new WaitForRealSeconds(1f);
            while (true)
            {
                yield return second;
                ticks++;
                double now = Time.RealTimeSinceStartup;
                int rate = (int)(QuenorManager.framesCountFPS / Math.Max(now - since, 1e-6));
                since = now;
                QuenorManager.framesCountFPS = 0;
                bool current = QuenorManager._level_started;
                if (current != previous || ticks >= TicksPerPing)
                {
                    int level = previous ? QuenorManager.savedSettings?.level ?? 0 : 0;
                    int stage = previous ? QuenorManager.savedSettings?.stage ?? 0 : 0;
                    QuenorManager.SendFPSEvent("ping", level, stage, RateList());
                    Rates.Clear();
                    ticks = 0;
                }
                if (current == previous) Rates.Add(rate);
                previous = current;
            }
        }

        /// <summary>"[" + the rates joined by "," + "]".</summary>
        private static string RateList()
        {
            Text.Clear().Append('[');
            for (int i = 0; i < Rates.Count; i++)
            {
                if (i > 0) Text.Append(',');
                Text.Append(Rates[i].ToString(CultureInfo.InvariantCulture));
            }
            return Text.Append(']').ToString();
        }
    }
}
