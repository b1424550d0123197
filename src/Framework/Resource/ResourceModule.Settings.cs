using Framework;

namespace Framework.Resource;

// Where assets come from: the one answer every loader and the UI read.
public sealed partial class ResourceModule
{
    private static AssetSource? s_assetSource;

    /// <summary>
    /// Where assets come from, as the start-up chain decided it. Until it decides (and again after a
    /// reset) it follows the game configuration: bundles in bundle mode, loose files otherwise.
    /// </summary>
    public static AssetSource AssetSource =>
        s_assetSource ?? (GameConfig.IsLoadFromBundle ? AssetSource.Bundles : AssetSource.LooseFiles);

    /// <summary>True when assets come from asset bundles (of the patch and package, or of a development start's built package).</summary>
    public static bool IsLoadFromBundle => AssetSource != AssetSource.LooseFiles;

    /// <summary>Records where assets come from; the start-up chain calls it once per start.</summary>
    public static void SetAssetSource(AssetSource source)
    {
        s_assetSource = source;
        ResourceLog.Info($"assets come from {source}");
    }

    /// <summary>Forgets the decision (the reset, before the chain decides again).</summary>
    public static void ClearAssetSource() => s_assetSource = null;
}
