using System.Text;
using Keel.Platform;

namespace QuenorSpace
{
    /// <summary>
    /// The events of this machine, one JSON line each, in "QuenorEvents.jsonl" in the data folder. A line is appended
    /// in one write so it never tears; past <see cref="MaxBytes"/> the file becomes "QuenorEvents.1.jsonl" (replacing
    /// the one before) and a new one starts, so the journal keeps at most about twice that.
    /// </summary>
    public static class QuenorEventJournal
    {
        public const string FileName = "QuenorEvents.jsonl";
        public const string OlderFileName = "QuenorEvents.1.jsonl";

        internal static long MaxBytes = 1024 * 1024;

        private static readonly object Gate = new();
        private static readonly object ChainGate = new();
        private static Task _pending = Task.CompletedTask;
        private static bool _failing;

        public static string FilePath => DataPaths.Combine(FileName);

        public static string OlderFilePath => DataPaths.Combine(OlderFileName);

        /// <summary>
        /// Appends one line, in order after the lines before it, on a worker thread: opening, writing and closing the
        /// file cost a race frame 0.1 to 0.25 ms an event (a level's start sends three at once). A file that cannot
        /// be written is warned about once, until it can be again. <see cref="Flush"/> waits for the lines under way.
        /// </summary>
        public static void Append(string line)
        {
            byte[] bytes = Encoding.UTF8.GetBytes(line + "\n");
            string path = FilePath;
            lock (ChainGate)
                _pending = _pending.ContinueWith(_ => Write(path, bytes), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }

        /// <summary>Waits at most <paramref name="timeout"/> for the lines appended so far to reach the file; false if they have not.</summary>
        public static bool Flush(TimeSpan timeout)
        {
            Task pending;
            lock (ChainGate) pending = _pending;
            return pending.Wait(timeout);
        }

        /// <summary>Waits for the lines appended so far (as long as a quitting game waits for its posts).</summary>
        public static bool Flush() => Flush(QuenorBridge.QuitGrace);

        private static void Write(string path, byte[] bytes)
        {
            // The lock keeps rotation and append together should a second writer ever run.
            lock (Gate)
                AppendLocked(path, bytes);
        }

        private static void AppendLocked(string path, byte[] bytes)
        {
            try
            {
                var existing = new FileInfo(path);
                if (existing.Exists && existing.Length > 0 && existing.Length + bytes.Length > MaxBytes) File.Move(path, OlderFilePath, overwrite: true);
                using (var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read))
                    stream.Write(bytes);
                _failing = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (_failing) return;
                _failing = true;
                Log.Warning($"Services: the event journal '{path}' could not be written ({e.Message}); events are still sent.");
            }
        }

        internal static void Reset()
        {
            Flush();
            _failing = false;
            MaxBytes = 1024 * 1024;
        }
    }
}
