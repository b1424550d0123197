using Gorsel.Engine.Core;

namespace Framework.Pool;

/// <summary>The one registry of pools by name. Main thread only.</summary>
public static class PoolRegistry
{
    static PoolRegistry()
    {
        ResetRegistry.Register("PoolRegistry.Pools", Reset);
    }

    /// <summary>Every registered pool by name; pools register and unregister themselves.</summary>
    public static readonly SpawnPoolsDict Pools = new();

    private static void Reset() => Pools.Forget();
}
