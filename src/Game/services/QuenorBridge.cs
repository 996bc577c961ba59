namespace QuenorSpace
{
    /// <summary>The platform's native services bridge; the desktop has none yet, so each call does nothing.</summary>
    public static class QuenorBridge
    {
        public static void Init(string appToken, string gameId) { }
        public static void InitializeFB() { }
        public static void ShowRatePopup() { }
    }
}
