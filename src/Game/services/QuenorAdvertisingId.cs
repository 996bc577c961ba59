using System.Collections;

namespace QuenorSpace
{
    /// <summary>The advertising-id check. The desktop has no advertising id, so the check ends at once with none.</summary>
    public static class QuenorAdvertisingId
    {
        public static IEnumerator Check()
        {
            QuenorManager.deviceIDFA ??= "";
            yield break;
        }
    }
}
