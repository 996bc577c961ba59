namespace QuenorSpace
{
    /// <summary>The services layer's process-wide state as a whole.</summary>
    public static class QuenorServices
    {
        /// <summary>
        /// Forgets everything so the next start hook starts afresh. An engine reset takes the services object with the
        /// persistent scene, so a host that runs the game again in the same process calls this first.
        /// </summary>
        public static void Reset()
        {
            QuenorOfflineManager.Reset();
            QuenorRemoteConfig.Reset();
            QuenorManager.Reset();
            QuenorAds.Reset();
            QuenorBuildSettings.Reset();
            QuenorLocalization.Reset();
            GdprPopup.Reset();
            QuenorBridge.Reset();
            QuenorAttribution.Reset();
            QuenorAnalyticsWrapper.Reset();
            QuenorDebug.Reset();
            QuenorEventJournal.Reset();
        }
    }
}
