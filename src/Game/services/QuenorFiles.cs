using System.Globalization;
using Keel.Platform;

namespace QuenorSpace
{
    /// <summary>The services layer's file access: whole texts, written atomically, and damaged files kept aside.</summary>
    internal static class QuenorFiles
    {
        public static void Write(string path, string text) => AtomicFile.WriteAllText(path, text);

        /// <summary>
        /// Moves a damaged file to "NAME.bad-STAMP" so it can be looked at later and is never written over; returns the
        /// new path, or null (with a warning) when it could not be moved.
        /// </summary>
        public static string? MoveAside(string path)
        {
            string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
            string target = path + ".bad-" + stamp;
            for (int attempt = 1; Path.Exists(target); attempt++)
                target = path + ".bad-" + stamp + "-" + attempt.ToString(CultureInfo.InvariantCulture);
            try
            {
                File.Move(path, target);
                return target;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Could not move the damaged file '{path}' aside: {e.Message}");
                return null;
            }
        }
    }
}
