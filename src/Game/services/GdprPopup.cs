namespace QuenorSpace
{
    /// <summary>The consent popup; there is none to show yet.</summary>
    public static class GdprPopup
    {
        public static void ShowPopup() { }
    }
}
