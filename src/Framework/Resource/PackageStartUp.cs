using Framework.Resource.Loaders;

namespace Framework.Resource;

/// <summary>
/// The resource steps of the start-up chain for a game served from its package and patch folder
/// as they are on disk, until the hot update drives them: the package's file list, the bundle
/// manifest with the pack info, then the resolved-file table over that list.
/// </summary>
public static class PackageStartUp
{
    /// <summary>The package's own file list.</summary>
    public const string PatchInfoName = "patch_info";

    /// <summary>
    /// Decides where a development start (loose scripts) takes its assets from, and records it:
    /// the built package's bundles when the package holds its file list and its manifest loads
    /// (the tables are then set up), else loose files, with which no template can load.
    /// </summary>
    public static AssetSource InitDevelopment()
    {
        string list = Path.Combine(PathUtils.GetDir(ProviderType.App), PatchInfoName);
        if (!File.Exists(list))
        {
            ResourceLog.Info($"development start without a built package ({list} is missing): no asset can be loaded from bundles");
            ResourceModule.SetAssetSource(AssetSource.LooseFiles);
            return AssetSource.LooseFiles;
        }
        // The manifest and the pack info are read through the bundle stores already.
        ResourceModule.SetAssetSource(AssetSource.PackageBundles);
        if (!Init())
        {
            ResourceModule.SetAssetSource(AssetSource.LooseFiles);
            return AssetSource.LooseFiles;
        }
        return AssetSource.PackageBundles;
    }

    /// <summary>
    /// Reads the package's file list, loads the manifest and builds the resolved-file table.
    /// Returns false, with the reason logged, when the list or the manifest is missing.
    /// </summary>
    public static bool Init()
    {
        PatchInfo? list;
        try
        {
            list = PatchInfo.Parse(PathUtils.LoadBytes(PatchInfoName, ProviderType.App), PatchInfoName);
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            ResourceLog.Error($"the package's file list \"{PatchInfoName}\" could not be read under {PathUtils.GetDir(ProviderType.App)}: {e.Message}");
            return false;
        }
        if (list == null)
        {
            ResourceLog.Error($"the package's file list \"{PatchInfoName}\" under {PathUtils.GetDir(ProviderType.App)} is not a valid list");
            return false;
        }
        PathUtils.InitWithPatchInfo(ProviderType.App, list);
        AssetLoader.PreLoadManifest(true);
        if (!AssetLoader.isManifestLoaded)
            return false;
        PathUtils.InitSrc(list);
        PathUtils.ignoreDocMode = false;
        return true;
    }
}
