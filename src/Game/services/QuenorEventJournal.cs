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
        private static bool _failing;

        public static string FilePath => DataPaths.Combine(FileName);

        public static string OlderFilePath => DataPaths.Combine(OlderFileName);

        /// <summary>Appends one line; a file that cannot be written is warned about once, until it can be again.</summary>
        public static void Append(string line)
        {
            byte[] bytes = Encoding.UTF8.GetBytes(line + "\n");
            string path = FilePath;
            // Events come from the main thread; the lock keeps rotation and append together should one not.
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
            _failing = false;
            MaxBytes = 1024 * 1024;
        }
    }
}
