using Keel.Platform;

namespace QuenorSpace
{
    /// <summary>
    /// Posts events to "/mobile/events" on the services host one after the other, in the order sent, off the main
    /// thread. At most <see cref="MaxPending"/> wait; beyond that the oldest is dropped (the journal still has it),
    /// so a host that is down cannot make the game hold more and more.
    /// </summary>
    internal static class QuenorEventPoster
    {
        public const string Path = "/mobile/events";
        public const int MaxPending = 256;
        public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

        private static readonly object Gate = new();
        private static readonly Queue<string> Pending = new();
        private static bool _sending;
        private static int _generation;

        /// <summary>Events posted and answered with a 2xx status.</summary>
        public static int delivered;

        /// <summary>Events given up: refused, failed, or dropped while waiting.</summary>
        public static int lost;

        /// <summary>Whether posts are waiting or under way.</summary>
        public static bool busy
        {
            get
            {
                lock (Gate) return _sending || Pending.Count > 0;
            }
        }

        public static void Post(string body)
        {
            lock (Gate)
            {
                Pending.Enqueue(body);
                if (Pending.Count > MaxPending)
                {
                    Pending.Dequeue();
                    Interlocked.Increment(ref lost);
                }
                if (_sending) return;
                _sending = true;
                int generation = _generation;
                _ = Task.Run(() => SendAllAsync(generation));
            }
        }

        private static async Task SendAllAsync(int generation)
        {
            while (true)
            {
                string body;
                lock (Gate)
                {
                    if (generation != _generation || !Pending.TryDequeue(out body!))
                    {
                        if (generation == _generation) _sending = false;
                        return;
                    }
                }
                var http = QuenorBuildSettings.http;
                if (http == null || !QuenorBuildSettings.IsOnline)
                {
                    Interlocked.Increment(ref lost);
                    continue;
                }
                var request = new HttpRequest("POST", QuenorBuildSettings.Url(Path))
                {
                    Body = body,
                    Timeout = Timeout,
                }.WithHeader("Authorization", "Bearer " + QuenorBuildSettings.token);
                HttpResult result;
                try
                {
                    result = await http.SendAsync(request).ConfigureAwait(false);
                }
                catch (ObjectDisposedException)
                {
                    // The services layer was reset while this post was under way.
                    result = HttpResult.Failed("the services client was closed");
                }
                if (generation != Volatile.Read(ref _generation)) return;
                if (result.Success) Interlocked.Increment(ref delivered);
                else Interlocked.Increment(ref lost);
            }
        }

        /// <summary>Waits until every post has been answered or given up, or <paramref name="longest"/> has passed.</summary>
        public static bool Drain(TimeSpan longest)
        {
            long end = Environment.TickCount64 + (long)longest.TotalMilliseconds;
            while (busy)
            {
                if (Environment.TickCount64 >= end) return false;
                Thread.Sleep(5);
            }
            return true;
        }

        /// <summary>Forgets what waits; a post under way finishes on its own and sends nothing more.</summary>
        public static void Reset()
        {
            lock (Gate)
            {
                Pending.Clear();
                _sending = false;
                _generation++;
            }
            delivered = 0;
            lost = 0;
        }
    }
}
