namespace QuenorSpace
{
    /// <summary>The attribution SDK's start; nothing to start on the desktop yet.</summary>
    public static class QuenorAttribution
    {
        public static void Init() { }
    }
}
