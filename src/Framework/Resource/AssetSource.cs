namespace Framework.Resource;

/// <summary>
/// Where the game's assets come from. The start-up chain decides it once per start
/// (<see cref="ResourceModule.AssetSource"/>); the reset forgets it with the tables it stood on.
/// </summary>
public enum AssetSource
{
    /// <summary>A development start without a built package: loose scripts, and no bundle can serve an asset.</summary>
    LooseFiles,

    /// <summary>A development start over a built package: loose scripts, assets from the package's bundles.</summary>
    PackageBundles,

    /// <summary>Scripts and assets from bundles (the package and the patch folder).</summary>
    Bundles,
}
