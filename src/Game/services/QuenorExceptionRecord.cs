/*
 * Carries one exception from QuenorDebug.LogCallback into JSON.
 */
namespace QuenorSpace
{
    /// <summary>The context of "unity_exception".</summary>
    public class QuenorExceptionRecord
    {
        /// <summary>
        /// Empty when no scene is active.
        /// </summary>
        public string scene = "";
        public string exception = "";
        public string stackTrace = "";
    }
}
