/*
 * Lets PoolManager reset or clean pools without knowing their component type.
 */
namespace T1
{
    public static partial class PoolManager
    {
        public abstract class GenericPool
        {
            public abstract void ResetPool();
            public abstract void CleanPool();
        }
    }
}
