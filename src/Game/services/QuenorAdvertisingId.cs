using System.Collections;
using Keel.Platform;

namespace QuenorSpace
{
    /// <summary>
    /// The advertising-id check: asks the bridge, waits frame by frame while it says it is busy, and takes its id; a bridge
    /// that fails gives the all-zero id.
    /// </summary>
    public static class QuenorAdvertisingId
    {
        public static IEnumerator Check()
        {
            try
            {
                QuenorBridge.DetermineAdvertisingInfo();
            }
            catch (Exception e) when (e is InvalidOperationException or NotSupportedException)
            {
                QuenorPlatformManager.BridgeFailed("determineAdvertisingInfo", e);
            }
            // A lookup that ended in the call (the desktop's always does) costs no frame, so the start-up without a
            // host still finishes in the start hook.
            while (StillDetermining()) yield return null;
            string? id = QuenorBridge.IDFA;
            if (string.IsNullOrEmpty(id))
            {
                Log.Warning("Services bridge gave no advertising id; the all-zero id is used.");
                id = QuenorPlatformManager.ZeroIdfa;
            }
            QuenorManager.deviceIDFA = id;
        }

        private static bool StillDetermining()
        {
            try
            {
                return QuenorBridge.CheckIdfa;
            }
            catch (Exception e) when (e is InvalidOperationException or NotSupportedException)
            {
                QuenorPlatformManager.BridgeFailed("CheckIdfa", e);
                return false;
            }
        }
    }
}
