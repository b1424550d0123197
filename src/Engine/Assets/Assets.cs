namespace Gorsel.Engine.Assets;

/// <summary>Engine-wide asset housekeeping.</summary>
public static class Assets
{
    /// <summary>
    /// Releases what nothing references: runs a full garbage collection, then disposes the device copies
    /// (GPU textures, font atlases) of assets that were destroyed or collected. Assets still reachable,
    /// including every asset a loaded bundle keeps, are untouched. Main thread; slow (a full collection).
    /// </summary>
    /// <returns>How many device copies were released.</returns>
    public static int UnloadUnusedAssets()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return AssetTracker.ReleaseUnused();
    }
}
