namespace QuenorSpace
{
    /// <summary>The host's answer to "/mobile/info".</summary>
    public class QuenorServerTime
    {
        public int ts_int = -1;
    }
}
