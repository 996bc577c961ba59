namespace QuenorSpace
{
    /// <summary>How a localized text is cased before it is shown.</summary>
    public enum TextTransformation
    {
        AsIs = 0,
        ToLower = 1,
        ToUpper = 2,
    }
}
