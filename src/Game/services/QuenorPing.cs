using System.Collections;

namespace QuenorSpace
{
    /// <summary>The ping routine that samples the frame rate; it ends at once until the analytics bridge is built.</summary>
    public static class QuenorPing
    {
        public static IEnumerator PingRoutine()
        {
            yield break;
        }
    }
}
