using System.Text;
using Gorsel.Engine.Assets;

namespace Framework.Resource.Loaders;

// The manifest bundle, named after the build platform, and the pack info read with it.
public sealed partial class AssetLoader
{
    private static AssetBundle? s_manifestBundle;
    private static AssetBundleManifest? s_manifest;

    /// <summary>The manifest was obtained; false at start and after <see cref="ClearManifest"/>.</summary>
    public static bool isManifestLoaded { get; private set; }

    /// <summary>The open manifest bundle, or null.</summary>
    public static AssetBundle? manifestBundle => s_manifestBundle;

    /// <summary>The dependency table, or null.</summary>
    public static AssetBundleManifest? Manifest => s_manifest;

    /// <summary>
    /// Loads the manifest (unless loaded and not <paramref name="isForce"/>), then the pack info and
    /// the variant table. An unreadable pack-info file throws after the manifest was loaded.
    /// </summary>
    public static void PreLoadManifest(bool isForce = false)
    {
        if (isManifestLoaded && !isForce)
            return;
        if (s_manifestBundle != null)
        {
            s_manifestBundle.Unload(true);
            s_manifestBundle = null;
        }
        s_manifest = null;
        isManifestLoaded = false;

        var bytesLoader = LoaderFactory.LoadBytes(ResourceModule.BuildPlatformName, LoaderMode.Sync);
        try
        {
            if (bytesLoader.Bytes != null)
            {
                s_manifestBundle = AssetBundle.LoadFromMemory(bytesLoader.Bytes);
                s_manifest = s_manifestBundle?.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
                isManifestLoaded = s_manifest != null;
            }
        }
        finally
        {
            bytesLoader.ForceDispose();
        }
        if (!isManifestLoaded)
        {
            ResourceLog.Error("bundle manifest \"" + ResourceModule.BuildPlatformName.ToLowerInvariant() + "\" could not be loaded");
            ResourceServices.Notices.LogKeyEvent("client_error", "assetbundle_manifest_error", null);
        }

        ReadPackInfo();
        if (s_manifest != null)
            SetVariants(s_manifest.GetAllAssetBundlesWithVariant());
    }

    /// <summary>Drops the manifest; the pack info and variant table stay until the next load.</summary>
    public static void ClearManifest()
    {
        isManifestLoaded = false;
        s_manifestBundle?.Unload(true);
        s_manifestBundle = null;
        s_manifest = null;
    }

    private static void ReadPackInfo()
    {
        s_bundlePackInfo.Clear();
        var loader = LoaderFactory.LoadBytes(BundlePackInfo.FileName, LoaderMode.Sync);
        byte[]? bytes = loader.Bytes;
        loader.ForceDispose();
        if (bytes == null)
            throw new FileNotFoundException($"the pack-info file \"{BundlePackInfo.FileName}\" could not be read", BundlePackInfo.FileName);
        BundlePackInfo.Parse(Encoding.UTF8.GetString(bytes), s_bundlePackInfo);
    }
}
