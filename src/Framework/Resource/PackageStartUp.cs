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
